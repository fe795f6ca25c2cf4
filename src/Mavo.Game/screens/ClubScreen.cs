using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The "Club" screen: the club's name and the player's balances on top, the promotional money,
/// win history and links on the left, the club's tables on the right (or, for an agent, the agent
/// area), and the panels of the administrators' forms, the applications, the welcome and messages.
/// The controllers find their objects by the paths in <see cref="ClubScreenPaths"/>.
/// </summary>
public static class ClubScreen
{
    public const string Name = ClubScreenPaths.Root;

    /// <summary>
    /// Four cells of 196 and three gaps of 15 take 829 of the list's 848 width. Beyond 200 a cell
    /// would be too wide for the four columns.
    /// </summary>
    public const float TableWidth = 196;
    public const float TableHeight = 178;

    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    /// <summary>
    /// The global:: prefix is needed because a plain Screens means the enclosing namespace here.
    /// The lambda drops the root that Build returns.
    /// </summary>
    public static void Register() => global::Mavo.Engine.Screens.Register(Name, () => Build());

    public static GameObject Build()
    {
        GameScreenArt.EnsureAvatars();
        var root = new GameObject(ClubScreenPaths.Root);
        root.transform.Stretch();
        Paint(root, GameScreenStyle.Background);

        BuildHeader(root);
        BuildSide(root);
        BuildTables(root);
        ClubScreenAgent.Build(root);
        BuildCreatePanel(root);
        BuildEditPanel(root);
        BuildDeletePanel(root);
        BuildApplications(root);
        BuildWelcome(root);
        BuildMessage(root);
        BuildLeavePanel(root);
        var loading = Overlay(root, "LoadingBar", active: true);
        Label(loading, "Message", T("Loading the club...", "Carregando o clube..."), 0, 0, 1280, 720, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true).transform.Stretch();

        // Controllers last, once every object they look up exists.
        var controllers = Node(root, "Controllers", 0, 0, 1, 1);
        controllers.AddComponent<DataManager>();
        controllers.AddComponent<PolicyScript>();
        var club = controllers.AddComponent<ClubManager>();
        var league = controllers.AddComponent<CheckLeague>();
        ((Button)LeagueWidgetPaths.Enter.Resolve(root)!).onClick.AddListener(league.JoinLeague);
        Wire(root, club);
        return root;
    }

    private static void BuildHeader(GameObject root)
    {
        var header = Node(root, "Header", 0, 0, 1280, 96);
        Frame(Paint(Node(header, "Strip", -2, -2, 1284, 98), GameScreenStyle.Column, 1));
        Paint(Node(header, "Avatar", 20, 14, 68, 68), Color.white, 34).sprite =
            Resources.Load<Sprite>(AvatarRules.ResourcePath(AvatarRules.DefaultIndex));
        Label(header, "ClubName", "", 104, 8, 250, 44, 32, GameScreenStyle.Gold, bold: true, richText: false);
        LeagueWidget.Build(header);
        Label(header, "ClubMavo", "Club Mavo: ...", 104, 52, 300, 34, 22, GameScreenStyle.TextMain, bold: true);
        Label(header, "CashOutLabel", T("Cash-out:", "Para saque:"), 410, 52, 110, 34, 17, GameScreenStyle.TextSoft);
        Label(header, "CashOut", "", 520, 52, 130, 34, 20, GameScreenStyle.TextMain);

        var messages = Button(header, "Messages", T("Applications", "Pedidos"), 750, 24, 150, 48, face: GameScreenStyle.ButtonQuiet, size: 18);
        var badge = Node(messages.gameObject, "Badge", 128, -8, 30, 30, active: false);
        Paint(badge, GameScreenStyle.ButtonDanger, 15);
        Label(badge, "Dot", "!", 0, 0, 30, 30, 18, GameScreenStyle.TextMain, TextAnchor.MiddleCenter, bold: true);
        messages.gameObject.SetActive(false);
        Button(header, "TableButton", T("Tables", "Mesas"), 602, 24, 140, 48, face: GameScreenStyle.ButtonQuiet, size: 18).gameObject.SetActive(false);
        Button(header, "AgentButton", T("My players", "Meus jogadores"), 750, 24, 150, 48, face: GameScreenStyle.ButtonQuiet, size: 18).gameObject.SetActive(false);
        Button(header, "Invite", T("Invite", "Convidar"), 910, 24, 110, 48, size: 18).gameObject.SetActive(false);
        Button(header, "Leave", T("Leave club", "Sair do clube"), 1030, 24, 110, 48, face: GameScreenStyle.ButtonDanger, size: 16);
        Button(header, "Back", T("Back", "Voltar"), 1150, 24, 110, 48, face: GameScreenStyle.ButtonQuiet, size: 18).AsBack();
    }

    private static void BuildSide(GameObject root)
    {
        // The column spans 16 to 400 and the tables 416 to 1264, which leaves the same gap of 16
        // between them and at both window edges.
        var side = Node(root, "Side", 16, 110, 384, 544);
        Frame(Paint(side, GameScreenStyle.Column, Palette.CardRadius));
        Label(side, "PromotionalHeading", T("Promotional money", "Crédito promocional"), 16, 10, 352, 30, 20, GameScreenStyle.Heading, bold: true);
        Label(side, "PMText", T("Promotional money is played first on club tables.", "O crédito promocional é usado primeiro nas mesas do clube."),
            16, 40, 352, 40, 15, GameScreenStyle.TextSoft, richText: false);
        Button(side, "FreeMoney", T("Get 5.00 Mavos to start", "Ganhe R$ 5,00 para começar"), 16, 84, 352, 40, size: 17);

        var history = Node(side, "History", 16, 136, 352, 250);
        Label(history, "Heading", T("Your last wins", "Seus últimos prêmios"), 0, 0, 352, 30, 20, GameScreenStyle.Heading, bold: true);
        var list = Node(history, "List", 0, 36, 352, 214);
        // Five rows of 38 with four gaps of 6 fill the list's height of 214 exactly.
        list.AddComponent<VerticalLayoutGroup>().spacing = 6;
        var item = Node(list, "WinItem", 0, 0, 352, 38, active: false);
        Paint(item, GameScreenStyle.Track, Palette.ButtonRadius);
        Label(item, "Table", "", 12, 0, 200, 38, 18, richText: false);
        Label(item, "Prize", "", 212, 0, 128, 38, 18, GameScreenStyle.Gold, TextAnchor.MiddleRight, bold: true);
        Label(history, "NoHistory", T("No wins here yet. Your wins in this club show up here.", "Nenhum prêmio ainda. Seus prêmios neste clube aparecem aqui."),
            0, 40, 352, 50, 16, GameScreenStyle.TextSoft).gameObject.SetActive(false);

        // The reward wheel of the club being played; its panel covers the screen when opened.
        WheelCorner.Attach(side, root, 16, 392, width: 352);

        // Two rows share the 352 width: two buttons of 172 with a gap of 8, then three of 112 with
        // two gaps of 8.
        var links = Node(side, "Links", 16, 456, 352, 80);
        Button(links, "BuyMavo", T("Buy club Mavos", "Comprar créditos"), 0, 0, 172, 36, face: GameScreenStyle.ButtonFace, size: 15);
        Button(links, "LinkPage", T("Links", "Links"), 180, 0, 172, 36, face: GameScreenStyle.ButtonQuiet, size: 15);
        Button(links, "Facebook", "Facebook", 0, 44, 112, 36, face: GameScreenStyle.ButtonQuiet, size: 15);
        Button(links, "Instagram", "Instagram", 120, 44, 112, 36, face: GameScreenStyle.ButtonQuiet, size: 15);
        Button(links, "WhatsApp", "WhatsApp", 240, 44, 112, 36, face: GameScreenStyle.ButtonQuiet, size: 15);
        var addresses = ClientSettings.Current.Links;
        // Each pair ties a button's name to its address. Wire resolves all five buttons
        // afterwards, so one without an address still has to be in the tree.
        HideWithoutAddress(links, ("BuyMavo", addresses.CreditPurchasePage), ("LinkPage", addresses.LinkPage),
            ("Facebook", addresses.FacebookPage), ("Instagram", addresses.InstagramPage), ("WhatsApp", addresses.CommunityChat));
    }

    internal static void BuildTables(GameObject root)
    {
        var tables = Node(root, "Tables", 416, 110, 848, 544);
        Label(tables, "Heading", T("Club tables", "Mesas do clube"), 8, 0, 500, 44, 30, GameScreenStyle.Gold, bold: true);
        Label(tables, "Hint", T("Tap a table to sit down. A winner takes the pot less the rake, plus the accumulation.", "Toque em uma mesa para sentar. O vencedor leva o pote menos o rake, mais o acumulado."),
            8, 42, 640, 30, 16, GameScreenStyle.TextSoft);
        Button(tables, "Create", T("New table", "Nova mesa"), 668, 4, 172, 44).gameObject.SetActive(false);

        var list = Node(tables, "List", 0, 80, 848, 464);
        list.AddComponent<CanvasGroup>();
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.vertical = true;
        scroll.horizontal = false;
        var content = Node(list, "Content", 0, 0, 848, 464);
        scroll.content = content.transform;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(TableWidth, TableHeight);
        grid.cellSpacing = new Vector2(15, 14);
        grid.columnCount = 4;
        content.AddComponent<ContentSizeFitter>();
        BuildTableItem(content);

        Label(tables, "NoTable", T("This club has no tables yet.", "Este clube ainda não tem mesas."), 8, 100, 832, 40, 20, GameScreenStyle.TextSoft).gameObject.SetActive(false);
        // What an agent finds behind "Tables": agents bring players to the tables, they do not sit at them.
        Label(tables, "AgentNotice", T("Agents do not play at the club's tables: your players do. Invite them with your code and send them club Mavos from My players.",
            "Agentes não jogam nas mesas do clube: seus jogadores jogam. Convide-os com seu código e envie créditos do clube em Meus jogadores."),
            8, 100, 832, 60, 20, GameScreenStyle.TextSoft).gameObject.SetActive(false);
    }

    /// <summary>The table button: 0 delete, 1 edit (administrators), 2 call to play, 3 name, 4 stake, 5 live count, 6 accumulation badge.</summary>
    private static void BuildTableItem(GameObject content)
    {
        // Starts inactive, so the sample does not show as a table of its own.
        var item = Node(content, "tableItem", 0, 0, TableWidth, TableHeight, active: false);
        var face = Frame(Paint(item, GameScreenStyle.Planets[1], Palette.CardRadius));
        item.AddComponent<Button>().targetGraphic = face;
        // The seven children made from here on get the indexes named in the summary, so a new
        // child belongs after the badge, or the later numbers shift.
        Button(item, "Delete", "X", 156, 6, 34, 30, face: GameScreenStyle.ButtonDanger, size: 16);
        Button(item, "Edit", T("Edit", "Editar"), 92, 6, 60, 30, face: GameScreenStyle.ButtonQuiet, size: 14);
        // Under the accumulation badge, which covers it when a table has one.
        Label(item, "Action", T("Tap to play", "Toque para jogar"), 0, 140, TableWidth, 28, 15, GameScreenStyle.TextMain, TextAnchor.MiddleCenter);
        Label(item, "Name", "", 0, 40, TableWidth, 40, 26, alignment: TextAnchor.MiddleCenter, bold: true, richText: false);
        Label(item, "Stake", "", 0, 80, TableWidth, 28, 22, GameScreenStyle.Heading, TextAnchor.MiddleCenter, bold: true);
        Label(item, "Players", "", 0, 108, TableWidth, 26, 16, alignment: TextAnchor.MiddleCenter);
        // Spans 138 to 170 and so hides the whole Action line at 140 to 168 once it is active.
        // Being added last keeps it on top.
        var badge = Node(item, "Accumulation", 8, 138, TableWidth - 16, 32, active: false);
        Paint(badge, GameScreenStyle.Gold, Palette.ButtonRadius);
        Label(badge, "Text", "", 4, 0, TableWidth - 24, 32, 15, GameScreenStyle.FieldText, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>
    /// Builds an overlay with a titled card and returns the card, not the overlay. Callers add
    /// their controls to the card, and their closing buttons reach the overlay as card.parent, so
    /// cover and card go away together.
    /// </summary>
    private static GameObject Dialog(GameObject root, string name, string title, float height)
    {
        var overlay = Overlay(root, name);
        // Centred on the 720 height: a card of 340 starts at 190, one of 480 at 120. The fixed x
        // of 390 centres the width of 500 in 1280.
        var card = Card(overlay, "Card", 390, (720 - height) / 2, 500, height);
        Label(card, "Title", title, 0, 12, 500, 44, 26, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        return card;
    }

    /// <summary>
    /// Shared by the create and edit dialogs, so both have the same child names and their paths
    /// differ just in the panel's name. It fills the card down to 258; the callers' buttons start
    /// at 272.
    /// </summary>
    private static void TableForm(GameObject card)
    {
        Label(card, "NameLabel", T("Table name", "Nome da mesa"), 40, 62, 420, 24, 16, GameScreenStyle.Heading, bold: true);
        Field(card, "Name", T("At least 5 letters", "Pelo menos 5 letras"), 40, 88, 420, 42, characterLimit: 24);
        Label(card, "StakeLabel", T("Stake (Mavos)", "Aposta (Mavos)"), 40, 138, 130, 24, 16, GameScreenStyle.Heading, bold: true);
        // Has no integer type, unlike the rake and the draw time, because a stake such as 0.05 has
        // decimals.
        Field(card, "Stake", "0.05", 40, 164, 130, 42, characterLimit: 8);
        Label(card, "RakeLabel", T("Rake (%)", "Rake (%)"), 185, 138, 130, 24, 16, GameScreenStyle.Heading, bold: true);
        // The limit caps the length and not the value: three characters leave room for 100, but
        // 999 fits too.
        Field(card, "Rake", "10", 185, 164, 130, 42, ContentType.IntegerNumber, 3);
        Label(card, "DrawTimeLabel", T("Draw time (s)", "Sorteio (s)"), 330, 138, 130, 24, 16, GameScreenStyle.Heading, bold: true);
        Field(card, "DrawTime", "30", 330, 164, 130, 42, ContentType.IntegerNumber, 4);
        Label(card, "Error", "", 40, 214, 420, 44, 16, GameScreenStyle.FeedbackColor, richText: false);
    }

    internal static void BuildCreatePanel(GameObject root)
    {
        var card = Dialog(root, "CreatePanel", T("New table", "Nova mesa"), 340);
        TableForm(card);
        Button(card, "Submit", T("Create", "Criar"), 40, 272, 200, 48).AsDefault();
        Button(card, "Cancel", T("Cancel", "Cancelar"), 260, 272, 200, 48, () => card.parent!.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
    }

    internal static void BuildEditPanel(GameObject root)
    {
        var card = Dialog(root, "EditPanel", T("Edit table", "Editar mesa"), 340);
        TableForm(card);
        Button(card, "Save", T("Save", "Salvar"), 40, 272, 200, 48).AsDefault();
        Button(card, "Cancel", T("Cancel", "Cancelar"), 260, 272, 200, 48, () => card.parent!.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
    }

    internal static void BuildDeletePanel(GameObject root)
    {
        var card = Dialog(root, "DeletePanel", T("Delete table", "Apagar mesa"), 230);
        Label(card, "Message", "", 30, 64, 440, 70, 20, alignment: TextAnchor.MiddleCenter, richText: false);
        Button(card, "Confirm", T("Delete", "Apagar"), 40, 158, 200, 48, face: GameScreenStyle.ButtonDanger);
        Button(card, "Cancel", T("Keep it", "Manter"), 260, 158, 200, 48, () => card.parent!.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
    }

    private static void BuildApplications(GameObject root)
    {
        var card = Dialog(root, "AppListPanel", T("Applications", "Pedidos para entrar"), 480);
        var list = Node(card, "List", 30, 64, 440, 340);
        list.AddComponent<VerticalLayoutGroup>().spacing = 8;
        var item = Node(list, "AppListItem", 0, 0, 440, 48, active: false);
        Paint(item, GameScreenStyle.Track, Palette.ButtonRadius);
        Label(item, "Name", "", 12, 0, 220, 48, 18, richText: false);
        Button(item, "Accept", T("Accept", "Aceitar"), 236, 6, 98, 36, size: 16);
        Button(item, "Decline", T("Decline", "Recusar"), 340, 6, 94, 36, face: GameScreenStyle.ButtonDanger, size: 16);
        Label(card, "NoApplications", T("No applications are waiting.", "Nenhum pedido esperando."), 30, 64, 440, 48, 18, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter)
            .gameObject.SetActive(false);
        Button(card, "Close", T("Close", "Fechar"), 150, 416, 200, 48, () => card.parent!.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
    }

    private static void BuildWelcome(GameObject root)
    {
        var card = Dialog(root, "WelcomeClubPanel", T("Welcome to the club!", "Bem-vindo ao clube!"), 300);
        Label(card, "Message", T("Pick a table and play: your promotional money is played first, then your club Mavos. Play to earn spins of the reward wheel.",
            "Escolha uma mesa e jogue: seu crédito promocional é usado primeiro, depois seus créditos do clube. Jogue para ganhar giros da roleta de prêmios."),
            30, 62, 440, 120, 18, alignment: TextAnchor.MiddleCenter);
        Button(card, "DontShow", T("Don't show again", "Não mostrar de novo"), 40, 222, 200, 48, face: GameScreenStyle.ButtonQuiet, size: 16);
        Button(card, "Close", T("Let's play", "Vamos jogar"), 260, 222, 200, 48, () => card.parent!.SetActive(false)).AsBack();
    }

    internal static void BuildMessage(GameObject root)
    {
        var card = Dialog(root, "MessagePanel", T("Club", "Clube"), 260);
        Label(card, "ClubLog", "", 30, 62, 440, 110, 19, alignment: TextAnchor.MiddleCenter, richText: false);
        Button(card, "Close", T("OK", "OK"), 150, 192, 200, 48, () => card.parent!.SetActive(false)).AsBack();
    }

    /// <summary>Leaving cannot be undone from here (coming back takes a new application), so it is asked once more.</summary>
    private static void BuildLeavePanel(GameObject root)
    {
        var card = Dialog(root, "LeavePanel", T("Leave the club?", "Sair do clube?"), 250);
        Label(card, "Message", T("You will no longer be a member of this club. To come back you apply again.",
            "Você deixará de ser membro deste clube. Para voltar, candidate-se de novo."), 30, 62, 440, 80, 19, alignment: TextAnchor.MiddleCenter);
        Button(card, "Confirm", T("Leave", "Sair"), 40, 174, 200, 48, face: GameScreenStyle.ButtonDanger);
        Button(card, "Cancel", T("Stay", "Ficar"), 260, 174, 200, 48, () => card.parent!.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
    }

    /// <summary>The screen's controls call the controllers; the table buttons are wired by the list.</summary>
    private static void Wire(GameObject root, ClubManager club)
    {
        void on(IScreenLookup lookup, Action action) => ((Button)lookup.Resolve(root)!).onClick.AddListener(action);
        on(ClubScreenPaths.Messages, () => ClubScreenPaths.AppListPanel.Find(root)!.SetActive(true));
        on(ClubScreenPaths.Invite, club.InvitePlayers);
        on(ClubScreenPaths.AgentButton, club.ShowAgentArea);
        on(ClubScreenPaths.TableButton, club.ShowTables);
        on(ClubScreenPaths.Leave, () => ClubScreenPaths.LeavePanel.Find(root)!.SetActive(true));
        on(ClubScreenPaths.LeaveConfirm, club.LeaveClub);
        on(ClubScreenPaths.Back, club.backBtn);
        on(ClubScreenPaths.FreeMoney, club.PromotionalMoneyBox);
        on(ClubScreenPaths.BuyMavo, club.BuyMavo);
        on(ClubScreenPaths.LinkPage, club.OpenLink);
        on(ClubScreenPaths.Facebook, club.fb_link);
        on(ClubScreenPaths.Instagram, club.insta_link);
        on(ClubScreenPaths.WhatsApp, club.whatsappCallback);
        on(ClubScreenPaths.CreateTable, club.OpenCreateForm);
        on(ClubScreenPaths.CreateSubmit, club.setTable);
        on(ClubScreenPaths.DontShow, club.dont_show);
    }
}
