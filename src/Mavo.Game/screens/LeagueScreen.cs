/*
 * Builds the league lobby as one tree of objects and connects its buttons to two controllers.
 * Register hands Build to the engine; Build makes the header, the fixed tables and the own tables,
 * borrows the forms and message box from ClubScreen, then adds the overlays. The controllers come
 * after every visible node, and Wire runs last because it needs both the controllers and the
 * buttons. Object names are the contract with LeagueScreenPaths: a node renamed here without its
 * path can no longer be found.
 */
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Tables;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The "League" screen: the league's name and the player's club balance on top, the seven fixed
/// league tables on the left, the league's own tables on the right (as a club lists its tables,
/// with the same forms for the league's administrators), the welcome splash and the joining panel.
/// </summary>
public static class LeagueScreen
{
    public const string Name = LeagueScreenPaths.Root;

    /// <summary>
    /// Two cells and the 8 px gap fill the list exactly: 172 + 8 + 172 = 352. Change the width
    /// together with the list in BuildLeagueTables.
    /// </summary>
    public const float TableWidth = 172;
    public const float TableHeight = 112;

    /// <summary>
    /// The language is read when a text is built, so a label keeps its wording until something
    /// assigns it again.
    /// </summary>
    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    /// <summary>
    /// Only the factory is registered here. The full name is needed because, inside this namespace,
    /// plain Screens means Mavo.Game.Screens.
    /// </summary>
    public static void Register() => global::Mavo.Engine.Screens.Register(Name, () => Build());

    public static GameObject Build()
    {
        // Runs before BuildHeader, which loads the player's avatar sprite by its resource path.
        GameScreenArt.EnsureAvatars();
        var root = new GameObject(LeagueScreenPaths.Root);
        root.transform.Stretch();
        Paint(root, GameScreenStyle.Background);

        BuildHeader(root);
        BuildLeagueTables(root);
        BuildOwnTables(root);
        ClubScreen.BuildCreatePanel(root);
        ClubScreen.BuildEditPanel(root);
        ClubScreen.BuildDeletePanel(root);
        ClubScreen.BuildMessage(root);
        // Replaces the title that BuildMessage has just made, so it has to follow that call.
        ClubScreenPaths.MessagePanel.Find(root)!.FindChild("Card/Title")!.GetComponent<Text>()!.text = T("League", "Liga");
        // The club controller's bar while the league's own tables load; it sits under the splash.
        var loading = Overlay(root, "LoadingBar", active: true);
        Label(loading, "Message", T("Loading the league...", "Carregando a liga..."), 0, 0, 1280, 720, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true).transform.Stretch();
        var joining = Overlay(root, "LoadingPanel");
        Label(joining, "Message", T("Joining the table...", "Entrando na mesa..."), 0, 0, 1280, 720, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true).transform.Stretch();
        BuildSplash(root);

        var controllers = Node(root, "Controllers", 0, 0, 1, 1);
        controllers.AddComponent<DataManager>();
        controllers.AddComponent<PolicyScript>();
        var club = controllers.AddComponent<ClubManager>();
        var league = controllers.AddComponent<LeagueManager>();
        Wire(root, club, league);
        return root;
    }

    private static void BuildHeader(GameObject root)
    {
        var header = Node(root, "Header", 0, 0, 1280, 96);
        // Starts 2 px outside the header and is 4 px wider, so the left, top and right edges of
        // its frame fall off the 1280 px screen, while the bottom edge lands on the header's own:
        // -2 + 98 = 96.
        Frame(Paint(Node(header, "Strip", -2, -2, 1284, 98), GameScreenStyle.Column, 1));
        // A radius of 34 is half of 68, which makes the picture a circle. A player with no saved
        // choice gets the default index.
        Paint(Node(header, "Avatar", 20, 14, 68, 68), Color.white, 34).sprite =
            Resources.Load<Sprite>(AvatarRules.ResourcePath(Prefs.GetInt(PrefKeys.Avatar, AvatarRules.DefaultIndex)));
        // Rich text is off for the league and club names, so tags typed into a name show as plain
        // characters.
        Label(header, "LeagueName", CheckLeague.leagueName, 104, 8, 560, 44, 32, GameScreenStyle.Gold, bold: true, richText: false);
        Label(header, "ClubMavo", "Club Mavo: ...", 104, 52, 300, 34, 22, GameScreenStyle.TextMain, bold: true);
        Label(header, "CashOutLabel", T("Cash-out:", "Para saque:"), 410, 52, 110, 34, 17, GameScreenStyle.TextSoft);
        Label(header, "CashOut", "", 520, 52, 130, 34, 20, GameScreenStyle.TextMain);
        Label(header, "Club", T("From ", "Pelo ") + ClubManager.clubName, 700, 24, 430, 48, 18, GameScreenStyle.TextSoft, TextAnchor.MiddleRight, richText: false);
        Button(header, "Back", T("Back", "Voltar"), 1150, 24, 110, 48, face: GameScreenStyle.ButtonQuiet, size: 18).AsBack();
    }

    /// <summary>The seven fixed tables: table i is child i of the list, with its name, stake and live count.</summary>
    private static void BuildLeagueTables(GameObject root)
    {
        var column = Node(root, "LeagueTables", 16, 110, 384, 544);
        Frame(Paint(column, GameScreenStyle.Column, Palette.CardRadius));
        Label(column, "Heading", T("League tables", "Mesas da liga"), 16, 6, 352, 34, 24, GameScreenStyle.Gold, bold: true);
        Label(column, "Hint", T("Rake 20% - draw every 30 s", "Rake 20% - sorteio a cada 30 s"), 16, 38, 352, 22, 15, GameScreenStyle.TextSoft);
        var list = Node(column, "List", 16, 66, 352, 470);
        // LeagueScreenPaths.TableCanvas looks for this component on the list, which gives the
        // controller one handle on all the fixed tables.
        list.AddComponent<CanvasGroup>();
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(TableWidth, TableHeight);
        grid.cellSpacing = new Vector2(8, 8);
        grid.columnCount = 2;
        // The same index reads Names and Stakes, so Stakes needs at least as many entries as
        // Names.
        for (var i = 0; i < LeagueTableList.Names.Count; i++)
        {
            // Object names count from 0 and visible names from 1: the object "Table0" reads "Table
            // 1".
            var item = Node(list, LeagueScreenPaths.TableName(i), 0, 0, TableWidth, TableHeight);
            // The remainder starts the colours again when there are more tables than planets.
            var face = Frame(Paint(item, GameScreenStyle.Planets[i % GameScreenStyle.Planets.Count], Palette.CardRadius));
            item.AddComponent<Button>().targetGraphic = face;
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            Label(item, "Name", T("Table ", "Mesa ") + number, 0, 8, TableWidth, 32, 22, alignment: TextAnchor.MiddleCenter, bold: true, richText: false);
            Label(item, "Stake", Money.Format(LeagueTableList.Stakes[i]), 0, 42, TableWidth, 28, 22, GameScreenStyle.Heading, TextAnchor.MiddleCenter, bold: true);
            Label(item, "Players", LeagueRules.NoPlayers, 0, 76, TableWidth, 26, 15, alignment: TextAnchor.MiddleCenter, richText: false);
        }
    }

    /// <summary>The league group's own tables, listed by the club controller as a club's are.</summary>
    private static void BuildOwnTables(GameObject root)
    {
        // ClubScreen builds the whole list, then three of its texts are reworded for a league. The
        // child names looked up here are the ones BuildTables gives.
        ClubScreen.BuildTables(root);
        var tables = root.FindChild("Tables")!;
        tables.FindChild("Heading")!.GetComponent<Text>()!.text = T("The league's own tables", "Mesas próprias da liga");
        tables.FindChild("Hint")!.GetComponent<Text>()!.text = T("Tables the league's administrators keep for every club of the league.",
            "Mesas que os administradores da liga mantêm para todos os clubes da liga.");
        tables.FindChild("NoTable")!.GetComponent<Text>()!.text = T("This league keeps no tables of its own yet.", "Esta liga ainda não tem mesas próprias.");
    }

    private static void BuildSplash(GameObject root)
    {
        var splash = Overlay(root, "LeagueSplash");
        // Centred on the 1280 x 720 screen: 290 + 350 = 640 and 250 + 110 = 360.
        var card = Card(splash, "Card", 290, 250, 700, 220);
        Label(card, "LeagueText", "", 20, 30, 660, 90, 40, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true, richText: false);
        Label(card, "Rules", T("Seven tables with the clubs of the league: the winner takes the pot less 20% rake, plus the accumulation.",
            "Sete mesas com os clubes da liga: o vencedor leva o pote menos 20% de rake, mais o acumulado."), 40, 124, 620, 64, 17, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter);
    }

    private static void Wire(GameObject root, ClubManager club, LeagueManager league)
    {
        // Resolves a path under the root and adds the click handler. A path that gives null or
        // something other than a Button throws here, while the screen is being built, and not at
        // the first press.
        void on(IScreenLookup lookup, Action action) => ((Button)lookup.Resolve(root)!).onClick.AddListener(action);
        on(LeagueScreenPaths.Back, league.Back);
        for (var i = 0; i < LeagueTableList.Names.Count; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy every
            // button would join with the final value of i, which with seven tables is 7, past the
            // last index.
            var index = i;
            on(LeagueScreenPaths.Table(i), () => league.JoinTable(index));
        }
        // These paths belong to ClubScreen's own nodes, so the ClubScreen builders must have run
        // before.
        on(ClubScreenPaths.CreateTable, club.OpenCreateForm);
        on(ClubScreenPaths.CreateSubmit, club.setTable);
    }
}
