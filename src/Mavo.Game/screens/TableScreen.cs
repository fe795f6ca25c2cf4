/*
 * Builds the whole game table as a tree of named objects, mostly with empty texts, for controllers
 * to fill. Build paints the root, runs one builder per area and then attaches the controllers.
 * Siblings built later are drawn over earlier ones, so the chat drawer covers the right column and
 * the overlays cover both. Panels that slide are given two positions and a named flag on an
 * Animator; result and draw panels start inactive.
 */
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Table;
using Mavo.Game.Table.Rules;
using Mavo.Tables;
using static Mavo.Game.Screens.TableScreenKit;

namespace Mavo.Game.Screens;

/// <summary>
/// The "Table" screen: header, players and bots on the left, the board with the clock and prize in
/// the middle, last winner, last draws and my picks on the right, the status bar, the draw, won and
/// lost panels, and the disconnected and loading panels. Controllers are attached last, once every
/// element they look up exists.
/// </summary>
public static class TableScreen
{
    public const string Name = "Table";

    /// <summary>
    /// Written in full because plain Screens would mean this namespace, Mavo.Game.Screens.
    /// </summary>
    public static void Register() => global::Mavo.Engine.Screens.Register(Name, () => Build());

    public static GameObject Build()
    {
        // The root takes its name from TablePaths, not from the screen's Name constant.
        var root = new GameObject(TablePaths.Root);
        root.transform.Stretch();
        root.AddComponent<Image>().color = Felt;

        // The order of these calls is the drawing order; moving BuildOverlays up would put other
        // areas over its panels.
        BuildHeader(root);
        BuildPlayers(root);
        BuildMiddle(root);
        BuildRight(root);
        BuildStatusBar(root);
        BuildChat(root);
        BuildOverlays(root);
        BuildSounds(root);

        var controllers = new GameObject("Controllers", root);
        controllers.AddComponent<DataManager>();
        controllers.AddComponent<TableManager>();
        controllers.AddComponent<RpsCore>();
        controllers.AddComponent<GameHandler>();
        controllers.AddComponent<BotsOnTable>();
        controllers.AddComponent<TableChat>();
        controllers.AddComponent<Mavo.Game.Clubs.ClubManager>();
        return root;
    }

    private static void BuildHeader(GameObject root)
    {
        var header = Panel("Header", root, 0, 0, 1280, 84, FeltDark, 0).gameObject;
        Panel("Rule", header, 0, 82, 1280, 2, Gold, 0);

        Avatar("Avatar", header, 12, 10, 64);

        var names = Node("Names", header, 88, 8, 280, 68);
        // The header texts start empty. Their object names are what lookups go by, so keep the
        // names when changing the layout.
        Label("TableNameText", names, 0, 0, 280, 38, "", 30, Gold, bold: true);
        Label("TableInfoText", names, 0, 40, 280, 26, "", 18);

        var balance = Node("Balance", header, 380, 14, 270, 56);
        Node("mavoImage", balance, 0, 8, 40, 40).AddComponent<Image>().preserveAspect = true;
        Label("MavoText", balance, 48, 0, 222, 56, "", 24, Ink, bold: true);

        Label("clubinfo", header, 660, 8, 240, 68, "", 16, Gold, overflow: TextOverflow.Wrap);

        var pf = Node("PF", header, 906, 12, 130, 60);
        Label("Label", pf, 0, 0, 130, 24, Language.Pick("Wheel progress", "Progresso da roleta"), 14);
        // Used as a progress bar: it moves in whole steps up to 10 and the player can't drag it.
        var slider = Node("pfSlider", pf, 0, 30, 130, 18).AddComponent<Slider>();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.interactable = false;
        SliderFill(slider);

        Btn("OnlineButton", header, 1042, 18, 70, 48, Language.Pick("Players", "Jogadores"), size: 16);
        Btn("ChatButton", header, 1116, 18, 70, 48, Language.Pick("Chat", "Conversa"), size: 16);
        // Escape leaves as this button does: only while it is on, never with picks down.
        Btn("leave", header, 1190, 18, 80, 48, Language.Pick("Leave", "Sair"), Color.FromBytes(214, 92, 84), 18).AsBack();
    }

    private static void BuildPlayers(GameObject root)
    {
        var panel = Panel("OnlinePanel", root, 6, 92, 268, 560, Card, 12);
        // Slide positions count y upwards, so the panel's top of 92 is written as -92. Closed, the
        // 268 px panel starts at -280 and ends at -12, fully off the left edge. Setting the flag
        // here makes it start open.
        panel.gameObject.AddComponent<Animator>()
            .AddSlide("open", new Vector2(-280, -92), new Vector2(6, -92))
            .SetBool("open", true);
        var go = panel.gameObject;
        Label("CurrentPlayerCount", go, 12, 6, 200, 32, "", 20, Gold, bold: true);
        Btn("Close", go, 228, 8, 30, 28, "<", size: 16);

        // The count includes the player, so the list starts with them, above the others.
        var me = Node("Me", go, 8, 44, 252, 34);
        // The player's own entry spans both columns of the grid below: 124 + 4 + 124 = 252.
        PersonItem("MeItem", me, 252);
        var players = Node("Players", go, 8, 82, 252, 322);
        Grid(players, new Vector2(124, 34));
        PersonItem("OnlinePlayerItem", players);

        Label("BotsTitle", go, 12, 412, 240, 26, Language.Pick("Bots at the table", "Robôs na mesa"), 16, Gold);
        // Holds three rows of two, six bots: 3 * 34 + 2 * 4 = 110 of the 112 px.
        var bots = Node("Bots", go, 8, 440, 252, 112);
        Grid(bots, new Vector2(124, 34));
        PersonItem("Item", bots);
    }

    /// <summary>An inactive template: background tinted with the owner's colour, child 0 the avatar frame, child 1 the name.</summary>
    private static void PersonItem(string name, GameObject parent, float width = 124)
    {
        var item = Panel(name, parent, 0, 0, width, 34, Color.FromBytes(255, 255, 255, 40), 8).gameObject;
        // The frame must be made before the name, since the two are known by child order.
        Avatar("Frame", item, 3, 3, 28);
        // Long names shrink to fit instead of running into the next cell. The width leaves 2 px at
        // the right: 36 + 86 = 122 of 124.
        var nick = Label("Name", item, 36, 0, width - 38, 34, "", 15, overflow: TextOverflow.Shrink);
        // Names are shown as typed, so tags in a name don't change its look.
        nick.supportRichText = false;
        item.SetActive(false);
    }

    private static void BuildMiddle(GameObject root)
    {
        // The middle column is centred on the screen: 282 + 358 = 640. The draw panel and the
        // result cards are centred on the same line.
        var middle = Node("Middle", root, 282, 92, 716, 560);

        var clock = Node("Clock", middle, 0, 0, 716, 52);
        Label("TimeText", clock, 0, 0, 80, 52, "", 40, Color.yellow, TextAnchor.MiddleCenter, bold: true);
        var timer = Node("timer", clock, 92, 16, 616, 20).AddComponent<Slider>();
        timer.interactable = false;
        SliderFill(timer);

        var prize = Panel("PrizePanel", middle, 0, 58, 350, 52, Card, 10).gameObject;
        Label("Title", prize, 12, 0, 90, 52, Language.Pick("Prize", "Prêmio"), 18, Gold);
        Label("AutomaticSum", prize, 100, 0, 240, 52, "", 28, Ink, TextAnchor.MiddleRight, bold: true);

        var accum = Panel("AccumPanel", middle, 366, 58, 350, 52, Card, 10).gameObject;
        Label("Title", accum, 12, 0, 150, 52, Language.Pick("Accumulation", "Acumulado"), 18, Gold);
        Label("Accumalation", accum, 150, 0, 190, 52, "", 24, Ink, TextAnchor.MiddleRight, bold: true);

        // Six columns fill the width, 6 * 96 + 5 * 4 = 596, and six rows fill the height, 6 * 62 +
        // 5 * 4 = 392. That is room for 36 numbers; a larger Board.Size needs a new cell size.
        var board = Node("Board", middle, 60, 120, 596, 392);
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(96, 62);
        grid.cellSpacing = new Vector2(4, 4);
        grid.columnCount = 6;
        // Counts from 1 because the object's name is the board number itself: the first button is
        // "1", not "0".
        for (var n = 1; n <= Board.Size; n++)
        {
            var button = Btn(n.ToString(CultureInfo.InvariantCulture), board, 0, 0, 96, 62, "", Color.white, 28);
            // Relies on the first child that Btn makes, so a change to the order of a button's
            // children would move WriteNumber to the wrong object.
            button.gameObject.GetChild(0).AddComponent<WriteNumber>();
        }

        var banner = Label("startTableAnim", middle, 0, 270, 716, 90, "", 64, Gold, TextAnchor.MiddleCenter, bold: true);
        // The banner lies across the board, from y 270 to 360, so it must let clicks through to
        // the numbers under it.
        banner.raycastTarget = false;
        banner.gameObject.AddComponent<Animator>().AddPulse("play", 0.12f, 0.6f);

        Label("Hint", middle, 0, 520, 716, 36,
            Language.Pick("Pick up to 4 numbers. Yellow: yours. Other colours: the players and bots on the left.",
                "Escolha até 4 números. Amarelo: os seus. Outras cores: os jogadores e robôs à esquerda."), 16,
            Color.FromBytes(200, 220, 200), TextAnchor.MiddleCenter);
    }

    private static void BuildRight(GameObject root)
    {
        var right = Node("Right", root, 1006, 92, 268, 560);

        var winner = Panel("LastWinner", right, 0, 0, 268, 104, Card, 12).gameObject;
        Label("Title", winner, 12, 4, 240, 26, Language.Pick("Last winner", "Último ganhador"), 16, Gold);
        Avatar("LastWinnerAvatar", winner, 12, 34, 60);
        // A dash stands here until a winner is written. The name shrinks to fit and is shown
        // without rich text.
        var name = Label("LastWinnerText", winner, 82, 34, 178, 60, "-", 20, Ink, bold: true, overflow: TextOverflow.Shrink);
        name.supportRichText = false;

        var draws = Panel("LastDraws", right, 0, 112, 268, 110, Card, 12).gameObject;
        Label("Title", draws, 12, 4, 240, 26, Language.Pick("Last draws (newest first)", "Últimos sorteios (recente primeiro)"), 16, Gold);
        var balls = Node("Balls", draws, 12, 36, 244, 64);
        // Ball 0 is gold to mark the newest draw. The balls start at 0, 84 and 168, and the last
        // ends at 232 of the 244 px.
        for (var i = 0; i < 3; i++)
            Panel("Ball" + i, balls, i * 84, 0, 64, 64, i == 0 ? Gold : Color.FromBytes(220, 220, 210), 32).round = true;
        // The texts sit on top of the balls; the first is the newest draw.
        var numbers = Node("Numbers", draws, 12, 36, 244, 64);
        for (var i = 0; i < 3; i++)
            Label("Draw" + i, numbers, i * 84, 0, 64, 64, "-", 28, Color.FromBytes(24, 24, 24), TextAnchor.MiddleCenter, bold: true);

        var mine = Panel("MinePanel", right, 0, 230, 268, 110, Card, 12).gameObject;
        Label("Title", mine, 12, 4, 240, 26, Language.Pick("Your picks", "Seus números"), 16, Gold);
        // A child of the right column and not of MinePanel, so its y includes the panel's own: 230
        // + 36 = 266. Moving the panel means moving this row too.
        var row = Node("MyNumbers", right, 12, 266, 244, 64);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        // Four picks fit the row: 4 * 56 + 3 * 6 = 242 of 244 px.
        layout.spacing = 6;
        var item = Panel("Item", row, 0, 0, 56, 56, Color.yellow, 28);
        item.round = true;
        Label("Number", item.gameObject, 0, 0, 56, 56, "", 26, Color.FromBytes(24, 24, 24), TextAnchor.MiddleCenter, bold: true);
        // Stays hidden as the pattern for one pick: a yellow circle with its number as a child.
        item.gameObject.SetActive(false);

        var legend = Panel("Legend", right, 0, 348, 268, 212, Card, 12).gameObject;
        var lines = Language.IsPortuguese
            ? new[]
            {
                "Escolha até 4 números por vez.",
                "A mesa fecha 10 s antes do",
                "sorteio. Um número é sorteado;",
                "quem o escolheu ganha. Cada",
                "número escolhido custa uma",
                "aposta no sorteio.",
            }
            : new[]
            {
                "Pick up to 4 numbers a turn.",
                "The board closes 10 s before",
                "the draw. One number is drawn;",
                "a pick on it wins. Each number",
                "you picked is charged one stake",
                "at the draw.",
            };
        // Lines are 28 px apart, so the sixth ends at 10 + 140 + 26 = 176. A seventh would end at
        // 204 and still fit the 212 px panel. Both languages are broken by hand to suit the width.
        for (var i = 0; i < lines.Length; i++) Label("Line" + i, legend, 12, 10 + i * 28, 244, 26, lines[i], 16);
    }

    private static void BuildStatusBar(GameObject root)
    {
        // Starts at y 720, just below the visible screen, so nothing shows until the bar slides
        // up.
        var bar = Panel("StatusBar", root, 282, 720, 716, 52, Color.FromBytes(250, 246, 230), 12);
        // Shown, it sits just above the house banner strip, which stays over the screen's bottom edge.
        var shownTop = 720 - HouseBanner.Height - 54;
        bar.gameObject.AddComponent<Animator>().AddSlide("up", new Vector2(282, -724), new Vector2(282, -shownTop));
        Label("Status", bar.gameObject, 16, 0, 684, 52, TableTexts.Blank, 20, Color.black, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
    }

    /// <summary>The table chat: an opaque drawer with the room's lines, newest at the bottom, and a line to write in.</summary>
    private static void BuildChat(GameObject root)
    {
        var chat = Panel("chatPanel", root, 1290, 92, 300, 560, Solid, 12).gameObject;
        // Closed, the drawer begins at 1290, past the 1280 px edge. Open, it ends at 974 + 300 =
        // 1274, level with the right column it covers.
        chat.AddComponent<Animator>().AddSlide("open", new Vector2(1290, -92), new Vector2(974, -92));
        Label("Title", chat, 12, 6, 220, 32, Language.Pick("Table chat", "Conversa da mesa"), 20, Gold, bold: true);
        Btn("Close", chat, 258, 8, 30, 28, ">", size: 16).AsBack();
        Label("Empty", chat, 12, 48, 276, 80, Language.Pick("No messages at this table yet.", "Ainda não há mensagens nesta mesa."), 16, Ink, TextAnchor.UpperLeft);

        // Older lines run off the top of the log and are cut there.
        var log = Node("Log", chat, 12, 48, 276, 428);
        // Works with the LowerLeft alignment below: the text grows upwards from the bottom, and
        // the mask cuts what leaves the log, so the newest line stays in view.
        log.AddComponent<Mask>();
        var lines = Label("Lines", log, 0, 0, 276, 428, "", 16, Ink, TextAnchor.LowerLeft, overflow: TextOverflow.Wrap);
        // Chat lines come from players, so their tags are shown as text and not applied.
        lines.supportRichText = false;
        lines.raycastTarget = false;

        var notice = Label("Notice", chat, 12, 480, 276, 22, "", 14, Gold, overflow: TextOverflow.Shrink);
        notice.supportRichText = false;
        // The limit is the chat's own constant, so the field can't take a longer line than
        // TableChat states.
        GameScreenWidgets.Field(chat, "Entry", Language.Pick("Message", "Mensagem"), 12, 506, 196, 44,
            characterLimit: TableChat.MaxLength);
        Btn("Send", chat, 214, 506, 74, 44, Language.Pick("Send", "Enviar"), size: 16).AsDefault();
    }

    private static void BuildOverlays(GameObject root)
    {
        var overlays = Fill("Overlays", root);

        // The draw panel and the result card share a column over the board, below the prize, apart from each other.
        var drawPanel = Panel("DrawPanel", overlays, 490, 214, 300, 230, Solid, 16).gameObject;
        Label("Title", drawPanel, 0, 10, 300, 34, Language.Pick("Drawing the number", "Sorteando o número"), 22, Gold, TextAnchor.MiddleCenter, bold: true);
        // The win burst starts behind the drawn number and is drawn under it: over the panel, never over the number.
        var particles = Node("WinParticles", drawPanel, 145, 117, 10, 10);
        particles.AddComponent<Particles>();
        particles.SetActive(false);
        var reveal = Panel("Reveal", drawPanel, 80, 52, 140, 140, Gold, 70);
        reveal.round = true;
        var number = Label("NumberText", reveal.gameObject, 0, 0, 140, 140, "", 72, Color.FromBytes(24, 24, 24), TextAnchor.MiddleCenter, bold: true);
        number.gameObject.AddComponent<NumberAnim>();
        drawPanel.SetActive(false);

        ResultPanel(overlays, "WonPanel", Language.Pick("You won!", "Você ganhou!"), Color.FromBytes(46, 180, 0), withPrize: true);
        ResultPanel(overlays, "LosePanel", Language.Pick("Not this time", "Não foi dessa vez"), Color.FromBytes(214, 92, 84), withPrize: false);

        // Dims the whole screen, including the draw and result panels, which were built before it.
        var disconnected = Fill("DisconnectedPanel", overlays);
        disconnected.AddComponent<Image>().color = Dim;
        var card = Panel("Card", disconnected, 390, 260, 500, 200, Solid, 16).gameObject;
        Label("Text", card, 20, 16, 460, 120, Language.Pick("Connection to the table was lost.\nPress C to connect again.", "A conexão com a mesa caiu.\nAperte C para conectar de novo."), 24, Ink, TextAnchor.MiddleCenter, overflow: TextOverflow.Wrap);
        // Why connecting again failed, in the backend's words (already in the player's language).
        var reason = Label("Reason", card, 20, 136, 460, 48, "", 17, Color.FromBytes(214, 92, 84), TextAnchor.MiddleCenter, overflow: TextOverflow.Wrap);
        reason.supportRichText = false;
        disconnected.SetActive(false);

        // Unlike the other overlays it isn't switched off here, so the screen opens with it
        // showing. As the last overlay it is drawn over the rest.
        var loading = Fill("LoadingPanel", overlays);
        loading.AddComponent<Image>().color = Dim;
        var loadingCard = Panel("Card", loading, 390, 250, 500, 220, Solid, 16).gameObject;
        Label("Title", loadingCard, 0, 16, 500, 40, Language.Pick("Sitting down at the table...", "Sentando à mesa..."), 24, Gold, TextAnchor.MiddleCenter, bold: true);
        var numbers = Node("Numbers", loadingCard, 50, 80, 400, 100);
        for (var i = 0; i < 4; i++)
            Label("N" + i, numbers, i * 100 + 10, 10, 80, 80, "", 44, Ink, TextAnchor.MiddleCenter, bold: true);
        // Added after the four labels, so they are already its children when the component starts.
        numbers.AddComponent<LoadingRand>();
    }

    /// <summary>A card under the draw panel that closes on a click, after a few seconds, or with the resets.</summary>
    private static void ResultPanel(GameObject overlays, string name, string title, Color accent, bool withPrize)
    {
        // Without the prize line the title ends at 58 and 72 px are enough; with it the prize ends
        // at 60 + 48 = 108, hence 120.
        var height = withPrize ? 120 : 72;
        var panel = Node(name, overlays, 440, 458, 400, height);
        var card = Panel("Card", panel, 0, 0, 400, height, Solid, 16).gameObject;
        Panel("Accent", card, 0, 0, 400, 8, accent, 4);
        Label("Title", card, 0, 14, 400, 44, title, 32, accent, TextAnchor.MiddleCenter, bold: true);
        if (withPrize) Label("WonPrize", card, 0, 60, 400, 48, "", 30, Gold, TextAnchor.MiddleCenter, bold: true);
        // A click anywhere on the card hides the outer panel and not just the card, so showing
        // that panel again brings the card back with it.
        card.AddComponent<Button>().onClick.AddListener(() => panel.SetActive(false));
        panel.AddComponent<PanelAutoClose>();
        panel.SetActive(false);
    }

    private static void BuildSounds(GameObject root)
    {
        var sounds = new GameObject("Sounds", root);
        Sound(sounds, "Click", TableSounds.Click);
        Sound(sounds, "WonSound", TableSounds.Won);
        Sound(sounds, "TimeUpSound", TableSounds.TimeUp);
        // The only sound set to repeat: once started, it goes on until something stops it.
        Sound(sounds, "HeartbeatSound", TableSounds.Heartbeat).loop = true;
    }

    /// <summary>
    /// The source is made even when the clip is null, so the named object is there to be found
    /// whether or not the sound exists.
    /// </summary>
    private static AudioSource Sound(GameObject parent, string name, AudioClip? clip)
    {
        var source = new GameObject(name, parent).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// Two columns with 4 px gaps; cells of 124 px therefore need a container 252 px wide.
    /// </summary>
    private static void Grid(GameObject container, Vector2 cell)
    {
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.cellSpacing = new Vector2(4, 4);
        grid.columnCount = 2;
    }

    /// <summary>
    /// Gives a slider its look: a dark track on its own object and a gold child above it. Assigning
    /// fillRect tells the slider which part to resize; without it the value would change and the
    /// bar would not.
    /// </summary>
    private static void SliderFill(Slider slider)
    {
        var go = slider.gameObject;
        var back = go.AddComponent<Image>();
        back.color = Color.FromBytes(0, 0, 0, 120);
        back.cornerRadius = 8;
        var fill = Fill("Fill", go).AddComponent<Image>();
        fill.color = Gold;
        fill.cornerRadius = 8;
        slider.fillRect = fill.transform;
    }
}
