using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The "Game" screen: the welcome, the sign-in panels, the main menu with the profile, and the
/// public lobby. The whole layout is here; the controllers find their objects by the paths in
/// <see cref="GameScreenPaths"/>.
/// </summary>
public static class GameScreen
{
    public const string Name = "Game";

    /// <summary>The screen is built again when the language changes, so its texts are picked once per build.</summary>
    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    /// <summary>
    /// A plain Screens would mean the enclosing namespace, hence the global:: prefix.
    /// </summary>
    public static void Register() => global::Mavo.Engine.Screens.Register(Name, Build);

    public static void Build()
    {
        GameScreenArt.EnsureAvatars();
        // The menu's first-start language decides the texts built below too.
        MenuManager.ApplyFirstStartLanguage();
        var root = new GameObject(GameScreenPaths.Root);
        root.transform.Stretch();
        Paint(root, GameScreenStyle.Background);

        BuildLobby(root);
        BuildMenu(root);
        var welcome = BuildWelcome(root);
        // The sign-in controller finds the application form's phone panel when it wakes, so the menu is there first.
        GameScreenReferral.BuildReferral(root);
        var accounts = BuildAccounts(root);
        WireWelcomeButtons(welcome, accounts);
        OffersPanel.Attach(root.FindChild("Lobby")!, root, 620, 20);
        AdvertLayer.Ensure();
    }

    // Lobby ---------------------------------------------------------------------------------------

    private static void BuildLobby(GameObject root)
    {
        // Starts where the menu column ends, at 420, and takes the remaining 860 of the 1280
        // width.
        var lobby = Node(root, "Lobby", 420, 0, 860, 720);
        // Added switched off, like MenuManager; nothing in this class turns either on.
        lobby.AddComponent<BotCountForTable>().enabled = false;
        var launcher = lobby.AddComponent<LauncherManager>();

        Label(lobby, "Heading", T("Public tables", "Mesas públicas"), 24, 18, 800, 44, 32, GameScreenStyle.Gold, bold: true);
        // The four picks, the range 1 to 36 and the 32 times are written into both texts, so a
        // change to the game's rules has to be repeated here.
        Label(lobby, "Hint",
            T("Tap a table to sit down. Each turn, pick up to four numbers from 1 to 36; each pick costs the table's stake. "
                + "When the time runs out one number is drawn, and whoever picked it wins 32 times the stake.",
                "Toque em uma mesa para sentar. A cada rodada, escolha até quatro números de 1 a 36; cada escolha custa a aposta da mesa. "
                + "Quando o tempo acaba, um número é sorteado, e quem o escolheu ganha 32 vezes a aposta."),
            24, 64, 810, 60, 17, GameScreenStyle.TextSoft);

        var tables = Node(lobby, "Tables", 24, 134, 812, 420);
        tables.AddComponent<CanvasGroup>();
        // AppTables, Stakes, Bots and Planets are read with the same index, so each needs at least
        // PublicTables.Count entries.
        for (var i = 0; i < PublicTables.Count; i++)
        {
            // A for loop has one i for the whole run; a handler that captured it would see the
            // final value, so each table gets its own copy.
            var index = i;
            var name = PublicTables.AppTables[i];
            // The column is the remainder and the row the whole quotient of i by 4: index 5 lands
            // in column 1, row 1, at 206, 212. Four tables of 194 with gaps of 12 fill the 812
            // width, and the 420 height has room for two rows.
            var x = i % 4 * 206f;
            var y = i / 4 * 212f;
            var table = Node(tables, name, x, y, 194, 200);
            var face = Paint(table, GameScreenStyle.Planets[i], Palette.CardRadius);
            var button = table.AddComponent<Button>();
            button.targetGraphic = face;
            button.onClick.AddListener(() => launcher.ConnectToTable(index));
            Label(table, "Name", name, 0, 22, 194, 44, 28, alignment: TextAnchor.MiddleCenter, bold: true);
            Label(table, "Stake", T("Stake ", "Aposta ") + Money.Format(PublicTables.Stakes[i]) + " Mavo", 0, 98, 194, 30, 20,
                GameScreenStyle.Heading, TextAnchor.MiddleCenter, bold: true);
            Label(table, "Players", TableTexts.LobbyLabel(0, PublicTables.Bots[i], Language.IsPortuguese), 0, 132, 194, 30, 18,
                alignment: TextAnchor.MiddleCenter);
            Label(table, "Action", T("Tap to play", "Toque para jogar"), 0, 166, 194, 26, 16, GameScreenStyle.TextMain, TextAnchor.MiddleCenter);
        }

        Label(lobby, "Feedback", "", 24, 566, 812, 40, 20, GameScreenStyle.FeedbackColor, richText: false);

        // Inactive warning strip below the feedback line; it ends at 692, inside the 720 height.
        var disconnected = Node(lobby, "Disconnected", 24, 616, 812, 76, active: false);
        Frame(Paint(disconnected, GameScreenStyle.Warning, Palette.CardRadius)).outlineColor = GameScreenStyle.WarningEdge;
        Label(disconnected, "Message", T("No connection to the game server. Check your internet; the game keeps trying to reconnect.", "Sem conexão com o servidor do jogo. Verifique sua internet; o jogo continua tentando reconectar."),
            16, 0, 780, 76, 18);

        // A child of the lobby, laid out for its 860 by 720, so the menu column is not part of
        // what it covers.
        var loading = Overlay(lobby, "Loading");
        Label(loading, "Message", T("Joining the table...", "Entrando na mesa..."), 0, 0, 860, 720, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true).transform.Stretch();
    }

    // Main menu -----------------------------------------------------------------------------------

    private static void BuildMenu(GameObject root)
    {
        var menu = Filling(root, "Menu");
        var controller = menu.AddComponent<MenuManager>();
        controller.enabled = false;
        var reward = menu.AddComponent<DailyReward>();
        menu.AddComponent<DataManager>();
        menu.AddComponent<SendToExcel>();

        // Past the window's edges on three sides, so only its right edge shows the gold line.
        var column = Node(menu, "Column", -2, -2, 422, 724);
        Frame(Paint(column, GameScreenStyle.Column, 1));
        // The main menu is the app's top: Escape leaves the app, unless a panel lies over the column.
        column.AddComponent<QuitOnEscape>();

        BuildHeader(menu, controller);
        BuildClubs(menu, controller);
        BuildProfile(menu, controller);
        BuildWelcomeClub(menu);
        GameScreenApplyForm.Build(menu, controller);
        BuildApplyMessage(menu);
        BuildDailyReward(menu, reward);

        var sounds = Node(menu, "Sounds", 0, 0, 1, 1).AddComponent<AudioSource>();
        sounds.clip = GameScreenArt.CollectChime();

        var loading = Node(menu, "Loading", 0, 0, 420, 720);
        Paint(loading, GameScreenStyle.ColumnSolid);
        Label(loading, "Message", T("Loading your account...", "Carregando sua conta..."), 0, 0, 420, 720, 26, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true).transform.Stretch();
    }

    private static void BuildHeader(GameObject menu, MenuManager controller)
    {
        var header = Node(menu, "Header", 0, 0, 420, 330);
        void openProfile() => menu.FindChild("Profile")?.SetActive(true);
        var avatar = Node(header, "Avatar", 20, 20, 96, 96);
        RoundPicture(Paint(avatar, Color.white, 48)).sprite = Resources.Load<Sprite>(AvatarRules.ResourcePath(AvatarRules.DefaultIndex));
        avatar.AddComponent<Button>().onClick.AddListener(openProfile);

        Label(header, "Balance", AccountTexts.LoadingText, 132, 18, 270, 40, 28, GameScreenStyle.Gold, bold: true);
        Label(header, "PlayerId", AccountTexts.PlayerId(""), 132, 60, 270, 28, 16, GameScreenStyle.TextSoft);
        Label(header, "Wins", "", 132, 88, 270, 28, 18);
        Button(header, "EditProfile", T("Edit profile", "Editar perfil"), 20, 130, 185, 38, openProfile, GameScreenStyle.ButtonQuiet, 18);
        Button(header, "Share", T("Share my ID", "Compartilhar meu ID"), 215, 130, 185, 38, controller.ShareID, GameScreenStyle.ButtonQuiet, 18);

        Label(header, "LanguageLabel", T("Language / Idioma", "Idioma / Language"), 20, 180, 170, 40, 17, GameScreenStyle.TextSoft);
        var language = Node(header, "Language", 200, 180, 200, 40);
        var face = Paint(language, GameScreenStyle.Field, Palette.ButtonRadius);
        var dropdown = language.AddComponent<Dropdown>();
        dropdown.targetGraphic = face;
        dropdown.captionText = Label(language, "Caption", "", 12, 0, 176, 40, 20, GameScreenStyle.FieldText);
        dropdown.AddOptions(["English", "Português"]);

        Button(header, "LogOut", T("Log out", "Sair"), 20, 232, 380, 40, controller.LogOut, GameScreenStyle.ButtonDanger, 18);

        BuildLinks(header, controller);
    }

    /// <summary>Only links with an address are shown, spread over the row; the others wait hidden for one.</summary>
    private static void BuildLinks(GameObject header, MenuManager controller)
    {
        var addresses = ClientSettings.Current.Links;
        (string Name, string Caption, Action Open, string Address)[] all =
        [
            ("Facebook", "Facebook", controller.fb_link, addresses.FacebookPage),
            ("Instagram", "Instagram", controller.insta_link, addresses.InstagramPage),
            ("LinkPage", T("Links", "Links"), controller.ws_link, addresses.LinkPage),
            ("MoreLinks", T("More", "Mais"), controller.tree_link, addresses.SecondLinkPage),
        ];
        const float rowWidth = 380, gap = 8;
        var links = Node(header, "Links", 20, 284, rowWidth, 36);
        // An empty address marks a link as not available.
        var shown = all.Count(l => l.Address.Length > 0);
        // The width left after the gaps is shared among the shown links: four get (380 - 24) / 4 =
        // 89 each, two get 186, one gets 380. No shown link is a case of its own, which keeps a
        // zero out of the division.
        var width = shown == 0 ? 0 : (rowWidth - gap * (shown - 1)) / shown;
        var x = 0f;
        foreach (var link in all)
        {
            // Hidden links are built too, at the current x, but do not move it on. With addresses
            // for Facebook and LinkPage alone, the shown buttons stand at 0 and 194, and Instagram
            // is hidden at 194.
            var button = Button(links, link.Name, link.Caption, x, 0, width, 36, link.Open, GameScreenStyle.ButtonQuiet, 15);
            if (link.Address.Length == 0)
            {
                button.gameObject.SetActive(false);
                continue;
            }
            x += width + gap;
        }
    }

    private static void BuildClubs(GameObject menu, MenuManager controller)
    {
        var clubs = Node(menu, "Clubs", 0, 336, 420, 384);
        Label(clubs, "Heading", T("Your clubs", "Seus clubes"), 20, 0, 380, 36, 24, GameScreenStyle.Gold, bold: true);
        Label(clubs, "Hint", T("Clubs run their own tables with their own stakes. The clubs you belong to are listed here.", "Os clubes têm mesas próprias, com apostas próprias. Os clubes de que você faz parte aparecem aqui."),
            20, 36, 380, 54, 16, GameScreenStyle.TextSoft);
        var list = Node(clubs, "List", 20, 90, 380, 170);
        var stack = list.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 8;
        var item = Button(list, "ClubItem", "", 0, 0, 380, 40, face: GameScreenStyle.ButtonQuiet);
        item.gameObject.GetChild(0).name = "Name";
        item.gameObject.GetChild(0).GetComponent<Text>()!.supportRichText = false;
        item.gameObject.SetActive(false);
        Label(clubs, "NoClub", T("You are not in a club yet.", "Você ainda não está em um clube."), 20, 90, 380, 36, 18).gameObject.SetActive(false);
        Button(clubs, "Apply", T("Apply to ClubeMavo", "Candidatar-se ao ClubeMavo"), 20, 130, 380, 40, controller.OpenApplyForm, GameScreenStyle.ButtonFace).gameObject.SetActive(false);

        var earn = Card(clubs, "Earn", 20, 230, 380, 124, active: false);
        Label(earn, "Message", T("Join a club to earn more: club tables pay the whole pot to the winner, and agents earn from their players' play.", "Entre em um clube para ganhar mais: as mesas de clube pagam o pote ao vencedor, e os agentes ganham com o jogo dos seus jogadores."),
            14, 6, 352, 72, 16);
        Button(earn, "Close", T("Got it", "Entendi"), 250, 80, 116, 36, () => earn.SetActive(false), GameScreenStyle.ButtonQuiet, 16).AsBack();
    }

    private static void BuildProfile(GameObject menu, MenuManager controller)
    {
        var profile = Overlay(menu, "Profile");
        Frame(Paint(Node(profile, "Card", 220, 50, 840, 620), GameScreenStyle.Dialog, Palette.DialogRadius));
        Label(profile, "Title", T("Your profile", "Seu perfil"), 250, 66, 500, 44, 30, GameScreenStyle.Gold, bold: true);

        var edit = Node(profile, "AvatarEdit", 250, 120, 140, 140);
        RoundPicture(Paint(edit, Color.white, 70)).sprite = Resources.Load<Sprite>(AvatarRules.ResourcePath(AvatarRules.DefaultIndex));
        var preview = Node(profile, "Preview", 400, 190, 70, 70);
        RoundPicture(Paint(preview, Color.white, 35)).sprite = Resources.Load<Sprite>(AvatarRules.ResourcePath(AvatarRules.DefaultIndex));

        Label(profile, "NameLabel", T("Display name (other players see it at the tables)", "Nome de exibição (os outros jogadores o veem nas mesas)"), 500, 120, 530, 28, 17, GameScreenStyle.Heading, bold: true);
        var name = Field(profile, "Name", T("Type your name", "Digite seu nome"), 500, 152, 380, 46, characterLimit: AccountLimits.MaxDisplayNameLength);
        Button(profile, "SaveName", T("Save name", "Salvar nome"), 890, 152, 140, 46, controller.editDisplayName).AsDefault(name);
        Label(profile, "NameLog", "", 500, 204, 530, 28, 17, GameScreenStyle.FeedbackColor, richText: false);

        Label(profile, "PickLabel", T("Pick an avatar", "Escolha um avatar"), 250, 280, 780, 30, 20, GameScreenStyle.Heading, bold: true);
        var avatars = Node(profile, "Avatars", 310, 318, 660, 124);
        avatars.AddComponent<Mask>();
        var scroll = avatars.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var content = Node(avatars, "Content", 0, 0, AvatarRules.Count * 110, 120);
        scroll.content = content.transform;
        for (var i = 1; i <= AvatarRules.Count; i++)
        {
            var index = i;
            var avatar = Node(content, "Avatar" + index.ToString(CultureInfo.InvariantCulture), (i - 1) * 110 + 5, 5, 100, 100);
            Paint(avatar, Color.white, 50).sprite = Resources.Load<Sprite>(AvatarRules.ResourcePath(index));
            avatar.AddComponent<Button>().onClick.AddListener(() => controller.avatarCallBack(index));
        }
        Button(profile, "Left", "<", 250, 340, 50, 80, controller.decrease_bar, GameScreenStyle.ButtonQuiet, 30);
        Button(profile, "Right", ">", 980, 340, 50, 80, controller.increase_bar, GameScreenStyle.ButtonQuiet, 30);

        var bar = Node(profile, "Scroll", 310, 452, 660, 16);
        Paint(bar, GameScreenStyle.Track, 8);
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.vertical = false;
        var handle = Node(bar, "Handle", 0, 0, 130, 16);
        Paint(handle, GameScreenStyle.Gold, 8);
        scrollbar.handleRect = handle.transform;
        scroll.horizontalScrollbar = scrollbar;

        var mask = Node(profile, "FbMask", 250, 490, 520, 70, active: false);
        RoundPicture(Paint(Node(mask, "Picture", 0, 0, 70, 70), Color.white, 35));
        Button(mask, "UseFacebook", T("Use my Facebook picture", "Usar minha foto do Facebook"), 84, 12, 300, 46, controller.SetFbPicBack, GameScreenStyle.ButtonQuiet, 17);

        Button(profile, "Referral", T("My referral ID", "Meu ID de referência"), 250, 606, 300, 46,
            () => menu.transform.parent!.Find("Referral")?.GetComponent<ReferralID>()?.inviteCallback(), GameScreenStyle.ButtonQuiet, 18);
        Button(profile, "Close", T("Done", "Pronto"), 900, 606, 130, 46, () => profile.SetActive(false)).AsBack();
    }

    /// <summary>The player's own picture, built-in or the provider's square photo, drawn round in a gold ring as the built-in ones are.</summary>
    private static Image RoundPicture(Image picture)
    {
        picture.round = true;
        picture.outlineWidth = 3;
        picture.outlineColor = GameScreenStyle.Gold;
        return picture;
    }

    private static void BuildWelcomeClub(GameObject menu)
    {
        var panel = Overlay(menu, "WelcomeClub");
        Frame(Paint(Node(panel, "Card", 390, 220, 500, 280), GameScreenStyle.Dialog, Palette.DialogRadius));
        Label(panel, "Message", "", 410, 240, 460, 60, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true, richText: false);
        Label(panel, "Hint", T("A club has accepted you. Go to its tables now?", "Um clube aceitou você. Ir para as mesas dele agora?"), 410, 306, 460, 60, 19, alignment: TextAnchor.MiddleCenter);
        Button(panel, "Go", T("Go to the club", "Ir para o clube"), 410, 420, 260, 50);
        Button(panel, "Later", T("Later", "Depois"), 690, 420, 180, 50, () => panel.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
    }

    private static void BuildApplyMessage(GameObject menu)
    {
        var panel = Overlay(menu, "ApplyMessage");
        Frame(Paint(Node(panel, "Card", 390, 220, 500, 280), GameScreenStyle.Dialog, Palette.DialogRadius));
        Label(panel, "Log", "", 410, 236, 460, 170, 20, alignment: TextAnchor.MiddleCenter);
        Button(panel, "Close", T("OK", "OK"), 540, 420, 200, 50, () => panel.SetActive(false)).AsBack();
    }

    private static void BuildDailyReward(GameObject menu, DailyReward reward)
    {
        var panel = Overlay(menu, "DailyReward");
        Frame(Paint(Node(panel, "Card", 390, 190, 500, 340), GameScreenStyle.Dialog, Palette.DialogRadius));
        Label(panel, "Title", T("Daily reward", "Prêmio diário"), 410, 210, 460, 50, 32, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        // The amount and the 24 hours are fixed words in both languages, as is the amount on the
        // button, so they do not follow a change to the reward.
        Label(panel, "Message", T("Your free 100.00 Mavos for today are ready. Come back in 24 hours for the next ones.", "Seus 100.00 Mavos grátis de hoje estão prontos. Volte em 24 horas para os próximos."),
            420, 270, 440, 90, 20, alignment: TextAnchor.MiddleCenter);
        var collect = Button(panel, "Collect", T("Collect 100.00 Mavos", "Pegar 100.00 Mavos"), 490, 400, 300, 60, reward.collect_btn);
        // Gives the caption a fixed name for lookups; it is taken as child 0, as with ClubItem.
        collect.gameObject.GetChild(0).name = "Label";
        var pulse = collect.gameObject.AddComponent<Animator>();
        pulse.AddPulse("Collected");
        pulse.SetBool("Collected", true);
        // The pulse and its flag are prepared and the animator is then switched off, so the button
        // does not animate merely by being built.
        pulse.enabled = false;
    }

    // Welcome -------------------------------------------------------------------------------------

    private static GameObject BuildWelcome(GameObject root)
    {
        var welcome = Filling(root, "Welcome");
        // Opaque felt: the menu and the lobby lie under the welcome.
        Paint(welcome, Color.white).sprite = GameScreenArt.Felt;
        welcome.AddComponent<WelcomeManager>();
        welcome.AddComponent<QuitOnEscape>();
        Label(welcome, "Logo", "MAVO", 0, 40, 1280, 100, 84, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        Label(welcome, "Tagline", T("The number-draw table game", "O jogo de mesa com sorteio de números"), 0, 130, 1280, 40, 26, alignment: TextAnchor.MiddleCenter);
        Label(welcome, "Message", "", 240, 600, 800, 40, 22, GameScreenStyle.FeedbackColor, TextAnchor.MiddleCenter);
        Button(welcome, "Continue", T("Continue", "Continuar"), 540, 650, 200, 50).gameObject.SetActive(false);
        return welcome;
    }

    /// <summary>
    /// Joins two areas that are built apart, so it runs after both. The lookups have to reach
    /// inside cards that are still inactive, and they are not checked for null: a renamed button
    /// throws here, during the build.
    /// </summary>
    private static void WireWelcomeButtons(GameObject welcome, GameObject accounts)
    {
        var manager = welcome.GetComponent<WelcomeManager>()!;
        welcome.FindChild("Continue")!.GetComponent<Button>()!.onClick.AddListener(manager.Exit);
        accounts.FindChild("LogIn/EmailHelpButton")!.GetComponent<Button>()!.onClick.AddListener(manager.qxMarkEmail);
        accounts.FindChild("LogIn/PasswordHelpButton")!.GetComponent<Button>()!.onClick.AddListener(manager.qxMarkPass);
    }

    // Sign-in -------------------------------------------------------------------------------------

    private static GameObject BuildAccounts(GameObject root)
    {
        var accounts = Filling(root, "Accounts", active: false);
        var controller = accounts.AddComponent<AccountAuthenticator>();

        var choices = Card(accounts, "Choices", 440, 236, 400, 400, active: false);
        // The sign-in choices are the app's first step: Escape there leaves the app.
        choices.AddComponent<QuitOnEscape>();
        Label(choices, "Title", T("Sign in to play", "Entre para jogar"), 0, 16, 400, 44, 28, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        var signUp = Card(accounts, "SignUp", 390, 170, 500, 520, active: false);
        var logIn = Card(accounts, "LogIn", 390, 200, 500, 460, active: false);
        var recovery = Card(accounts, "Recovery", 390, 230, 500, 360, active: false);

        Action open(GameObject panel) => () =>
        {
            choices.SetActive(false);
            panel.SetActive(true);
        };
        Action back(GameObject panel) => () =>
        {
            panel.SetActive(false);
            choices.SetActive(true);
        };
        Button(choices, "Email", T("Log in with e-mail", "Entrar com e-mail"), 40, 76, 320, 50, open(logIn));
        Button(choices, "SignUp", T("Create an account", "Criar uma conta"), 40, 140, 320, 50, open(signUp));
        Button(choices, "Facebook", T("Continue with Facebook", "Continuar com Facebook"), 40, 216, 320, 50, controller.LoginWithFacebook, GameScreenStyle.Facebook);
        Button(choices, "Google", T("Continue with Google", "Continuar com Google"), 40, 280, 320, 50, controller.OnSignInButtonClicked, GameScreenStyle.Google);
        Label(choices, "Hint", T("New here? Create an account with your e-mail.", "Novo por aqui? Crie uma conta com seu e-mail."), 20, 344, 360, 40, 16, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter);

        Label(signUp, "Title", T("Create your account", "Crie sua conta"), 0, 14, 500, 44, 28, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        Label(signUp, "UserNameLabel", T("User name", "Nome de usuário"), 40, 64, 420, 26, 17, GameScreenStyle.Heading, bold: true);
        var userName = Field(signUp, "UserName", UserNameHint, 40, 92, 420, 44, characterLimit: AccountLimits.MaxUserNameLength);
        userName.characterFilter = AccountLimits.IsUserNameCharacter;
        Label(signUp, "EmailLabel", T("E-mail", "E-mail"), 40, 144, 420, 26, 17, GameScreenStyle.Heading, bold: true);
        EmailField(signUp, 40, 172, 420);
        Label(signUp, "PasswordLabel", T("Password", "Senha"), 40, 224, 420, 26, 17, GameScreenStyle.Heading, bold: true);
        PasswordWithEye(signUp, 40, 252);
        Label(signUp, "Rules", T("At least 8 characters, with letters and numbers.", "Pelo menos 8 caracteres, com letras e números."), 40, 300, 420, 28, 16, GameScreenStyle.TextSoft);
        Label(signUp, "Log", "", 40, 330, 420, 56, 17, GameScreenStyle.FeedbackColor, richText: false);
        Button(signUp, "Submit", T("Sign up", "Cadastrar"), 40, 400, 420, 50, controller.Signup).AsDefault();
        Button(signUp, "Back", T("Back", "Voltar"), 40, 458, 420, 44, back(signUp), GameScreenStyle.ButtonQuiet).AsBack();

        Label(logIn, "Title", T("Log in", "Entrar"), 0, 14, 500, 44, 28, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        Label(logIn, "EmailLabel", T("E-mail", "E-mail"), 40, 64, 380, 26, 17, GameScreenStyle.Heading, bold: true);
        EmailField(logIn, 40, 92, 370);
        Button(logIn, "EmailHelpButton", "?", 420, 92, 40, 44, face: GameScreenStyle.ButtonQuiet);
        Label(logIn, "PasswordLabel", T("Password", "Senha"), 40, 144, 380, 26, 17, GameScreenStyle.Heading, bold: true);
        PasswordWithEye(logIn, 40, 172, fieldWidth: 320);
        Button(logIn, "PasswordHelpButton", "?", 420, 172, 40, 44, face: GameScreenStyle.ButtonQuiet);
        // Beside the card, so a help bubble never hides a field or the form's message.
        HelpBubble(logIn, "EmailHelp", T("The e-mail address you signed up with.", "O endereço de e-mail do seu cadastro."), -370, 84);
        HelpBubble(logIn, "PasswordHelp", T("Your password has at least 8 characters, letters and numbers. Forgot it? Use the link below.", "Sua senha tem pelo menos 8 caracteres, letras e números. Esqueceu? Use o link abaixo."), -370, 164);
        Label(logIn, "Log", "", 40, 226, 420, 50, 17, GameScreenStyle.FeedbackColor, richText: false);
        Button(logIn, "Submit", T("Log in", "Entrar"), 40, 284, 420, 50, controller.LogIn).AsDefault();
        Button(logIn, "Forgot", T("Forgot password?", "Esqueceu a senha?"), 40, 344, 200, 40, () =>
        {
            logIn.SetActive(false);
            recovery.SetActive(true);
        }, GameScreenStyle.ButtonQuiet, 16);
        Button(logIn, "Back", T("Back", "Voltar"), 260, 344, 200, 40, back(logIn), GameScreenStyle.ButtonQuiet, 16).AsBack();
        logIn.transform.Find("EmailHelp")!.SetAsLastSibling();
        logIn.transform.Find("PasswordHelp")!.SetAsLastSibling();

        Label(recovery, "Title", T("Recover your password", "Recupere sua senha"), 0, 14, 500, 44, 26, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        Label(recovery, "Hint", T("Type the e-mail of your account. We send you a mail with a link to set a new password.", "Digite o e-mail da sua conta. Enviamos um e-mail com um link para criar uma nova senha."),
            40, 62, 420, 56, 16, GameScreenStyle.TextSoft);
        EmailField(recovery, 40, 124, 420);
        Label(recovery, "Log", "", 40, 176, 420, 56, 17, GameScreenStyle.FeedbackColor, richText: false);
        Button(recovery, "Send", T("Send recovery e-mail", "Enviar e-mail de recuperação"), 40, 240, 420, 48, controller.ForgotPass).AsDefault();
        Button(recovery, "Back", T("Back", "Voltar"), 40, 298, 420, 44, back(recovery), GameScreenStyle.ButtonQuiet).AsBack();

        var loading = Overlay(accounts, "Loading");
        Label(loading, "Message", T("Signing you in...", "Entrando..."), 0, 0, 1280, 720, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true).transform.Stretch();

        var multiple = Card(accounts, "MultipleLogin", 390, 250, 500, 220, active: false);
        Label(multiple, "Message", T("This account was signed in on another device. Log out here, or close this notice.", "Esta conta entrou em outro aparelho. Saia aqui ou feche este aviso."),
            30, 20, 440, 90, 20, alignment: TextAnchor.MiddleCenter);
        Button(multiple, "LogOut", T("Log out", "Sair"), 40, 140, 200, 48, controller.Logout, GameScreenStyle.ButtonDanger);
        Button(multiple, "Close", T("Close", "Fechar"), 260, 140, 200, 48, () => multiple.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();

        // Diagnostics of the push channel: built for a development look, hidden in the shipped screen.
        var diagnostics = Node(accounts, "PushDiagnostics", 20, 600, 600, 100, active: false);
        Label(diagnostics, "Token", "", 0, 0, 600, 30, 14, GameScreenStyle.TextSoft, richText: false);
        Label(diagnostics, "LastMessage", "", 0, 30, 600, 70, 14, GameScreenStyle.TextSoft, richText: false);

        // Over the forms and their cards, so the message is seen for its few seconds whatever is open.
        var mainLog = Node(accounts, "MainLog", 290, 126, 700, 48, active: false);
        Frame(Paint(mainLog, GameScreenStyle.Dialog, Palette.ButtonRadius));
        Write(mainLog, "", 20, GameScreenStyle.FeedbackColor, TextAnchor.MiddleCenter, richText: false);

        accounts.SetActive(WelcomeManager.start);
        return accounts;
    }

    /// <summary>
    /// Evaluated at each use, so it follows the current language and the limits. The signs _ - .
    /// are plain text and do not follow IsUserNameCharacter.
    /// </summary>
    private static string UserNameHint =>
        T($"{AccountLimits.MinUserNameLength} to {AccountLimits.MaxUserNameLength} letters or digits; also _ - .",
            $"De {AccountLimits.MinUserNameLength} a {AccountLimits.MaxUserNameLength} letras ou números; também _ - .");

    /// <summary>
    /// The three forms that use this all get a child named Email, so a lookup has to start from the
    /// form's own card.
    /// </summary>
    private static InputField EmailField(GameObject form, float x, float y, float width) =>
        Field(form, "Email", T("you@example.com", "voce@exemplo.com"), x, y, width, 44, ContentType.EmailAddress, AccountLimits.MaxEmailLength);

    /// <summary>
    /// Builds the password field, a label inside it for SeePassword and the eye button that calls
    /// See. With the default width of 370 and an x of 40, the eye runs from 416 to 460, in line
    /// with the right edge of the 420 wide fields.
    /// </summary>
    private static void PasswordWithEye(GameObject form, float x, float y, float fieldWidth = 370)
    {
        var field = Field(form, "Password", T("Password", "Senha"), x, y, fieldWidth, 44, ContentType.Password, AccountLimits.MaxPasswordLength);
        // A child of the field with a margin of 12 on both sides, so its text stands inside the
        // field's box.
        var shown = Label(field.gameObject, "Shown", " ", 12, 0, fieldWidth - 24, 44, 20, GameScreenStyle.FieldText, richText: false);
        var eye = Node(form, "Eye", x + fieldWidth + 6, y, 44, 44);
        var picture = Paint(eye, Color.white, 8);
        var see = eye.AddComponent<SeePassword>();
        see.passwordField = field;
        see.SeeButton = picture;
        see.SeeImage = GameScreenArt.EyeOpen;
        see.HideImage = GameScreenArt.EyeClosed;
        see.ShowPassword = shown;
        eye.AddComponent<Button>().onClick.AddListener(see.See);
    }

    private static void HelpBubble(GameObject form, string name, string text, float x, float y)
    {
        // Starts hidden. The text keeps 12 free at the sides and 6 above and below, which leaves
        // 326 by 64 of the 350 by 76.
        var bubble = Node(form, name, x, y, 350, 76, active: false);
        Paint(bubble, GameScreenStyle.Bubble, Palette.ButtonRadius);
        Label(bubble, "Text", text, 12, 6, 326, 64, 16, GameScreenStyle.FieldText).overflow = TextOverflow.Wrap;
    }
}
