/*
 * Holds the paths of the table screen's elements as compile-time constants, most of them built by
 * joining a parent's constant and a child's name. Controllers hand them to Ui, which cuts a path
 * at its first slash, matches the first part against the hierarchy's roots and has that root look
 * up the rest. So "Table/chatPanel/Log/Lines" becomes root "Table" and child path
 * "chatPanel/Log/Lines". Ui.Find and Ui.Get throw on a path that leads nowhere, so a renamed
 * screen object needs its path changed with it.
 */
namespace Mavo.Game.Table;

/// <summary>
/// Where the table's controllers find their screen elements, from the screen root. The screen
/// builder makes every one of them, and a test checks each exists.
/// </summary>
public static class TablePaths
{
    /// <summary>
    /// Ui.TryFind compares this with root names by exact, case-sensitive match, so the screen's
    /// root object must bear this very name.
    /// </summary>
    public const string Root = "Table";
    public const string Controllers = Root + "/Controllers";

    public const string Board = Root + "/Middle/Board";
    public const string Prize = Root + "/Middle/PrizePanel/AutomaticSum";
    public const string AccumPanel = Root + "/Middle/AccumPanel";
    /// <summary>
    /// Built on the panel's constant, so a new AccumPanel value carries over. The last part has to
    /// match the object's name as spelled here.
    /// </summary>
    public const string Accum = AccumPanel + "/Accumalation";
    public const string TimeText = Root + "/Middle/Clock/TimeText";
    public const string Timer = Root + "/Middle/Clock/timer";

    public const string StatusBar = Root + "/StatusBar";
    public const string Status = StatusBar + "/Status";

    public const string MyNumbers = Root + "/Right/MyNumbers";
    public const string MyNumberItem = MyNumbers + "/Item";
    public const string LastWinnerText = Root + "/Right/LastWinner/LastWinnerText";
    public const string LastWinnerAvatar = Root + "/Right/LastWinner/LastWinnerAvatar/Picture";
    public const string LastDraws = Root + "/Right/LastDraws/Numbers";

    public const string OnlinePanel = Root + "/OnlinePanel";
    public const string OnlineClose = OnlinePanel + "/Close";
    public const string PlayerCount = OnlinePanel + "/CurrentPlayerCount";
    public const string MeItem = OnlinePanel + "/Me/MeItem";
    public const string PlayerList = OnlinePanel + "/Players";
    public const string PlayerItem = PlayerList + "/OnlinePlayerItem";
    public const string BotList = OnlinePanel + "/Bots";
    public const string BotItem = BotList + "/Item";

    /// <summary>
    /// Spells out the header's path instead of using Header, so a change to that constant does not
    /// reach this one.
    /// </summary>
    public const string Leave = Root + "/Header/leave";
    public const string StartBanner = Root + "/Middle/startTableAnim";

    public const string DrawPanel = Root + "/Overlays/DrawPanel";
    public const string NumberText = DrawPanel + "/Reveal/NumberText";
    public const string WonPanel = Root + "/Overlays/WonPanel";
    public const string WonPrize = WonPanel + "/Card/WonPrize";
    public const string LosePanel = Root + "/Overlays/LosePanel";
    /// <summary>
    /// Hangs under DrawPanel, not WonPanel, so it follows changes to the draw panel's path.
    /// </summary>
    public const string WinParticles = DrawPanel + "/WinParticles";
    public const string DisconnectedPanel = Root + "/Overlays/DisconnectedPanel";
    public const string DisconnectedReason = DisconnectedPanel + "/Card/Reason";
    public const string LoadingPanel = Root + "/Overlays/LoadingPanel";
    public const string LoadingNumbers = LoadingPanel + "/Card/Numbers";

    public const string ClickSound = Root + "/Sounds/Click";
    public const string WonSound = Root + "/Sounds/WonSound";
    public const string TimeUpSound = Root + "/Sounds/TimeUpSound";
    public const string HeartbeatSound = Root + "/Sounds/HeartbeatSound";

    public const string Header = Root + "/Header";
    public const string TableNameText = Header + "/Names/TableNameText";
    public const string TableInfoText = Header + "/Names/TableInfoText";
    public const string MavoText = Header + "/Balance/MavoText";
    public const string MavoImage = Header + "/Balance/mavoImage";
    public const string DisplayImage = Header + "/Avatar/Picture";
    public const string ClubInfo = Header + "/clubinfo";
    public const string PF = Header + "/PF";
    public const string PfSlider = PF + "/pfSlider";
    public const string ChatButton = Header + "/ChatButton";
    public const string OnlineButton = Header + "/OnlineButton";
    public const string ChatPanel = Root + "/chatPanel";
    public const string ChatClose = ChatPanel + "/Close";
    /// <summary>
    /// TableChat takes this as a bare object, with no component required, and deactivates it when a
    /// chat line arrives.
    /// </summary>
    public const string ChatEmpty = ChatPanel + "/Empty";
    /// <summary>
    /// Must name the object that carries the Text itself; pointing at its parent Log would make
    /// Ui.Get look for the component there.
    /// </summary>
    public const string ChatLines = ChatPanel + "/Log/Lines";
    public const string ChatNotice = ChatPanel + "/Notice";
    /// <summary>
    /// TableChat.Awake needs an InputField here and a Button at ChatSend, and throws if either
    /// component is missing.
    /// </summary>
    public const string ChatEntry = ChatPanel + "/Entry";
    public const string ChatSend = ChatPanel + "/Send";
}
