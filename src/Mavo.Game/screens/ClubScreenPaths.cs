using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>Every object of the "Club" screen that a controller finds, by its path from the screen's root.</summary>
public static class ClubScreenPaths
{
    /// <summary>
    /// Also the name under which ClubScreen registers the screen. The paths below leave it out,
    /// since they start beneath this object.
    /// </summary>
    public const string Root = "Club";

    // Header: the club, the player's balances and the way out.
    public static readonly ScreenLookup<Image> Avatar = new("Header/Avatar");
    public static readonly ScreenLookup<Text> ClubName = new("Header/ClubName");
    public static readonly ScreenLookup<Text> ClubMavo = new("Header/ClubMavo");
    public static readonly ScreenLookup<Text> CashOut = new("Header/CashOut");
    /// <summary>
    /// Listed with the balances, though the object stands in the side column.
    /// </summary>
    public static readonly ScreenLookup<Text> PMText = new("Side/PMText");
    public static readonly ScreenLookup<Button> Messages = new("Header/Messages");
    /// <summary>
    /// A child of the Messages button, so it can be seen only while that button is active.
    /// </summary>
    public static readonly ScreenLookup<GameObject> MessagesBadge = new("Header/Messages/Badge");
    public static readonly ScreenLookup<Button> Invite = new("Header/Invite");
    public static readonly ScreenLookup<Button> AgentButton = new("Header/AgentButton");
    public static readonly ScreenLookup<Button> TableButton = new("Header/TableButton");
    public static readonly ScreenLookup<Button> Leave = new("Header/Leave");
    public static readonly ScreenLookup<Button> Back = new("Header/Back");

    // Side column: promotional money, history, links; the reward wheel's corner.
    public static readonly ScreenLookup<Button> FreeMoney = new("Side/FreeMoney");
    /// <summary>
    /// ClubScreen builds this row inactive, as a sample, and does the same with TableItem and
    /// AppListItem.
    /// </summary>
    public static readonly ScreenLookup<GameObject> WinItem = new("Side/History/List/WinItem");
    public static readonly ScreenLookup<GameObject> NoHistory = new("Side/History/NoHistory");
    /// <summary>
    /// Not among the names ClubScreen gives out itself: it calls WheelCorner.Attach with the side
    /// column.
    /// </summary>
    public static readonly ScreenLookup<GameObject> WheelCorner = new("Side/WheelCorner");
    public static readonly ScreenLookup<Button> BuyMavo = new("Side/Links/BuyMavo");
    public static readonly ScreenLookup<Button> LinkPage = new("Side/Links/LinkPage");
    public static readonly ScreenLookup<Button> Facebook = new("Side/Links/Facebook");
    public static readonly ScreenLookup<Button> Instagram = new("Side/Links/Instagram");
    public static readonly ScreenLookup<Button> WhatsApp = new("Side/Links/WhatsApp");

    // Tables.
    public static readonly ScreenLookup<Button> CreateTable = new("Tables/Create");
    public static readonly ScreenLookup<CanvasGroup> TableCanvas = new("Tables/List");
    public static readonly ScreenLookup<GameObject> TableItem = new("Tables/List/Content/tableItem");
    public static readonly ScreenLookup<GameObject> NoTable = new("Tables/NoTable");
    public static readonly ScreenLookup<GameObject> TablesHint = new("Tables/Hint");
    public static readonly ScreenLookup<GameObject> AgentNotice = new("Tables/AgentNotice");

    /// <summary>The agent's area, shown instead of the tables to an agent; its objects are in <see cref="ClubScreenAgentPaths"/>.</summary>
    public static readonly ScreenLookup<GameObject> Agent = new("Agent");

    // Panels over the screen.
    public static readonly ScreenLookup<GameObject> CreatePanel = new("CreatePanel");
    public static readonly ScreenLookup<InputField> NewName = new("CreatePanel/Card/Name");
    public static readonly ScreenLookup<InputField> NewStake = new("CreatePanel/Card/Stake");
    public static readonly ScreenLookup<InputField> NewRake = new("CreatePanel/Card/Rake");
    public static readonly ScreenLookup<InputField> NewDrawTime = new("CreatePanel/Card/DrawTime");
    public static readonly ScreenLookup<Text> CreateError = new("CreatePanel/Card/Error");
    public static readonly ScreenLookup<Button> CreateSubmit = new("CreatePanel/Card/Submit");
    public static readonly ScreenLookup<GameObject> EditPanel = new("EditPanel");
    public static readonly ScreenLookup<Button> EditSave = new("EditPanel/Card/Save");
    public static readonly ScreenLookup<InputField> EditName = new("EditPanel/Card/Name");
    public static readonly ScreenLookup<InputField> EditStake = new("EditPanel/Card/Stake");
    public static readonly ScreenLookup<InputField> EditRake = new("EditPanel/Card/Rake");
    public static readonly ScreenLookup<InputField> EditDrawTime = new("EditPanel/Card/DrawTime");
    public static readonly ScreenLookup<Text> EditError = new("EditPanel/Card/Error");
    public static readonly ScreenLookup<GameObject> DeletePanel = new("DeletePanel");
    public static readonly ScreenLookup<Text> DeleteMessage = new("DeletePanel/Card/Message");
    public static readonly ScreenLookup<Button> DeleteConfirm = new("DeletePanel/Card/Confirm");
    public static readonly ScreenLookup<GameObject> AppListPanel = new("AppListPanel");
    public static readonly ScreenLookup<GameObject> AppListItem = new("AppListPanel/Card/List/AppListItem");
    public static readonly ScreenLookup<GameObject> NoApplications = new("AppListPanel/Card/NoApplications");
    public static readonly ScreenLookup<GameObject> WelcomeClubPanel = new("WelcomeClubPanel");
    public static readonly ScreenLookup<Button> DontShow = new("WelcomeClubPanel/Card/DontShow");
    public static readonly ScreenLookup<Text> WelcomeMessage = new("WelcomeClubPanel/Card/Message");
    public static readonly ScreenLookup<Text> WelcomeClose = new("WelcomeClubPanel/Card/Close/Label");
    public static readonly ScreenLookup<GameObject> MessagePanel = new("MessagePanel");
    public static readonly ScreenLookup<Text> ClubLog = new("MessagePanel/Card/ClubLog");
    public static readonly ScreenLookup<GameObject> LeavePanel = new("LeavePanel");
    public static readonly ScreenLookup<Button> LeaveConfirm = new("LeavePanel/Card/Confirm");
    public static readonly ScreenLookup<GameObject> LoadingBar = new("LoadingBar");
}
