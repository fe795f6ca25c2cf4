/*
 * Maps the objects of the "Game" screen to typed paths, so that controllers share one table
 * instead of repeating strings. Each entry only stores a path, a component type and sometimes a
 * child index; nothing is searched until Find or In is called. In climbs from the calling
 * component to the topmost parent, walks the path down from there and throws if the object or
 * component is missing. The paths must match the names the screen's nodes are built with: a rename
 * on one side alone still compiles and shows up only when the lookup runs.
 */
using Mavo.Engine;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Table;

namespace Mavo.Game.Screens;

/// <summary>Every object of the "Game" screen that a controller finds, by its path from the screen's root.</summary>
public static class GameScreenPaths
{
    /// <summary>
    /// No path below begins with this name, because a lookup starts at the root object itself and
    /// names only what lies under it.
    /// </summary>
    public const string Root = "Game";

    // Lobby: the public tables and the room-service connection.
    public static readonly ScreenLookup<GameObject> Lobby = new("Lobby");
    /// <summary>
    /// Same node as Lobby, but a different result: Lobby yields the GameObject itself, while here
    /// the cast to BotCountForTable fails and Find falls back to GetComponent. A node without that
    /// component gives null, just as a missing node does.
    /// </summary>
    public static readonly ScreenLookup<BotCountForTable> LobbyLabels = new("Lobby");
    /// <summary>
    /// The group sits on the parent node of the table buttons, not on any one of them.
    /// </summary>
    public static readonly ScreenLookup<CanvasGroup> TableCanvas = new("Lobby/Tables");
    /// <summary>The table buttons; the screen wires each to its table index.</summary>
    public static readonly IReadOnlyList<ScreenLookup<Button>> TableButtons =
        PublicTables.AppTables.Select(name => new ScreenLookup<Button>("Lobby/Tables/" + name)).ToArray();
    /// <summary>
    /// Built from the same AppTables in the same order as TableButtons, so one index means the same
    /// table in both lists. Each label is a child named "Players" of that table's button. ToArray
    /// fixes the list when this class is initialised, so a later change to the names would not
    /// reach it.
    /// </summary>
    public static readonly IReadOnlyList<ScreenLookup<Text>> TablePlayers =
        PublicTables.AppTables.Select(name => new ScreenLookup<Text>("Lobby/Tables/" + name + "/Players")).ToArray();
    public static readonly ScreenLookup<Text> Feedback = new("Lobby/Feedback");
    /// <summary>
    /// The lobby, the menu and the sign-in layer each have a child called "Loading"; the section in
    /// front of it is what tells this one from MenuLoading and SignInLoading.
    /// </summary>
    public static readonly ScreenLookup<GameObject> LobbyLoading = new("Lobby/Loading");
    public static readonly ScreenLookup<GameObject> Disconnected = new("Lobby/Disconnected");

    // Main menu and profile.
    public static readonly ScreenLookup<GameObject> Menu = new("Menu");
    public static readonly ScreenLookup<Image> HeaderAvatar = new("Menu/Header/Avatar");
    public static readonly ScreenLookup<Text> Balance = new("Menu/Header/Balance");
    public static readonly ScreenLookup<Text> PlayerId = new("Menu/Header/PlayerId");
    public static readonly ScreenLookup<Text> Wins = new("Menu/Header/Wins");
    public static readonly ScreenLookup<Dropdown> Language = new("Menu/Header/Language");
    public static readonly ScreenLookup<Image> AvatarPreview = new("Menu/Profile/Preview");
    public static readonly ScreenLookup<Image> AvatarEdit = new("Menu/Profile/AvatarEdit");
    public static readonly ScreenLookup<InputField> DisplayName = new("Menu/Profile/Name");
    public static readonly ScreenLookup<Text> DisplayNameLog = new("Menu/Profile/NameLog");
    public static readonly ScreenLookup<GameObject> FbMask = new("Menu/Profile/FbMask");
    /// <summary>
    /// Found by position, not by name: Find resolves the mask, then takes its child 0 and the Image
    /// on that. The picture must therefore stay the mask's first child. With no children the test 0
    /// &lt; 0 fails, Find returns null and In throws a message ending in "child 0".
    /// </summary>
    public static readonly ScreenLookup<Image> FbMaskPicture = new("Menu/Profile/FbMask", ChildIndex: 0);
    public static readonly ScreenLookup<Scrollbar> AvatarScroll = new("Menu/Profile/Scroll");
    public static readonly ScreenLookup<GameObject> EarnPanel = new("Menu/Clubs/Earn");
    public static readonly ScreenLookup<GameObject> ClubItem = new("Menu/Clubs/List/ClubItem");
    public static readonly ScreenLookup<GameObject> NoClub = new("Menu/Clubs/NoClub");
    public static readonly ScreenLookup<GameObject> JoinGroupOption = new("Menu/Clubs/Apply");
    public static readonly ScreenLookup<GameObject> ApplyMessagePanel = new("Menu/ApplyMessage");
    public static readonly ScreenLookup<Text> ApplyClubLog = new("Menu/ApplyMessage/Log");
    public static readonly ScreenLookup<GameObject> WelcomeClubPanel = new("Menu/WelcomeClub");
    public static readonly ScreenLookup<Text> WelcomeClubMessage = new("Menu/WelcomeClub/Message");
    public static readonly ScreenLookup<Button> WelcomeClubGo = new("Menu/WelcomeClub/Go");
    public static readonly ScreenLookup<AudioSource> MenuSounds = new("Menu/Sounds");
    public static readonly ScreenLookup<GameObject> MenuLoading = new("Menu/Loading");

    // The club application form: the player-data panel, then the contact-number panel.
    public static readonly ScreenLookup<GameObject> ApplyForm = new("Menu/ApplyForm");
    /// <summary>
    /// Hangs on the card, beside the two panels, so it does not depend on which of them is showing;
    /// PlayerDataError belongs to the first panel alone.
    /// </summary>
    public static readonly ScreenLookup<Text> ApplyError = new("Menu/ApplyForm/Card/Error");
    public static readonly ScreenLookup<GameObject> PlayerDataPanel = new("Menu/ApplyForm/Card/PlayerData");
    public static readonly ScreenLookup<InputField> ClubIdField = new("Menu/ApplyForm/Card/PlayerData/ClubId");
    /// <summary>
    /// Busy, Correct and Wrong are separate sibling objects, so showing one does not hide the
    /// others; the caller has to switch each. The code field's marks reuse the same three names and
    /// differ only in their parent, CodeMarks.
    /// </summary>
    public static readonly ScreenLookup<GameObject> ClubLoading = new("Menu/ApplyForm/Card/PlayerData/ClubIdMarks/Busy");
    public static readonly ScreenLookup<GameObject> ClubCorrect = new("Menu/ApplyForm/Card/PlayerData/ClubIdMarks/Correct");
    public static readonly ScreenLookup<GameObject> ClubWrong = new("Menu/ApplyForm/Card/PlayerData/ClubIdMarks/Wrong");
    public static readonly ScreenLookup<InputField> CodeField = new("Menu/ApplyForm/Card/PlayerData/Code");
    public static readonly ScreenLookup<GameObject> CodeLoading = new("Menu/ApplyForm/Card/PlayerData/CodeMarks/Busy");
    public static readonly ScreenLookup<GameObject> CodeCorrect = new("Menu/ApplyForm/Card/PlayerData/CodeMarks/Correct");
    public static readonly ScreenLookup<GameObject> CodeWrong = new("Menu/ApplyForm/Card/PlayerData/CodeMarks/Wrong");
    /// <summary>
    /// The RadioButton component is on the parent, and the two choices below are its child objects.
    /// </summary>
    public static readonly ScreenLookup<RadioButton> CodeOption = new("Menu/ApplyForm/Card/PlayerData/Option");
    public static readonly ScreenLookup<GameObject> AgentChoice = new("Menu/ApplyForm/Card/PlayerData/Option/Agent");
    public static readonly ScreenLookup<GameObject> MemberChoice = new("Menu/ApplyForm/Card/PlayerData/Option/Member");
    public static readonly ScreenLookup<InputField> ApplyEmail = new("Menu/ApplyForm/Card/PlayerData/Email");
    /// <summary>
    /// The birth date is spread over three independent text fields, so a reader has to combine and
    /// check them together.
    /// </summary>
    public static readonly ScreenLookup<InputField> BirthDay = new("Menu/ApplyForm/Card/PlayerData/Day");
    public static readonly ScreenLookup<InputField> BirthMonth = new("Menu/ApplyForm/Card/PlayerData/Month");
    public static readonly ScreenLookup<InputField> BirthYear = new("Menu/ApplyForm/Card/PlayerData/Year");
    public static readonly ScreenLookup<Text> PlayerDataError = new("Menu/ApplyForm/Card/PlayerData/Error");
    public static readonly ScreenLookup<Button> PlayerDataContinue = new("Menu/ApplyForm/Card/PlayerData/Continue");
    public static readonly ScreenLookup<GameObject> PhonePanel = new("Menu/ApplyForm/Card/Phone");
    public static readonly ScreenLookup<Dropdown> PhoneCountry = new("Menu/ApplyForm/Card/Phone/Country");
    public static readonly ScreenLookup<InputField> PhoneNumber = new("Menu/ApplyForm/Card/Phone/Number");
    public static readonly ScreenLookup<Button> PhoneSend = new("Menu/ApplyForm/Card/Phone/Send");
    /// <summary>
    /// Not to be confused with CodeField, which sits in the player-data panel; this one belongs to
    /// the phone panel.
    /// </summary>
    public static readonly ScreenLookup<InputField> PhoneCode = new("Menu/ApplyForm/Card/Phone/Code");
    public static readonly ScreenLookup<Text> PhoneVerified = new("Menu/ApplyForm/Card/Phone/Verified");
    public static readonly ScreenLookup<Button> PhoneVerifyButton = new("Menu/ApplyForm/Card/Phone/Verify");
    public static readonly ScreenLookup<Button> PhoneBack = new("Menu/ApplyForm/Card/Phone/Back");
    public static readonly ScreenLookup<Button> ApplyFormClose = new("Menu/ApplyForm/Card/Close");
    /// <summary>
    /// Lies inside the phone panel, so it is reached only with that step, whereas ApplyFormClose
    /// sits on the card and serves both panels.
    /// </summary>
    public static readonly ScreenLookup<Button> ApplyButton = new("Menu/ApplyForm/Card/Phone/Apply");

    // Daily reward.
    public static readonly ScreenLookup<GameObject> DailyRewardPanel = new("Menu/DailyReward");
    public static readonly ScreenLookup<Button> Collect = new("Menu/DailyReward/Collect");
    /// <summary>
    /// Takes the button's first child, whatever its name. GameScreenWidgets.Button adds the caption
    /// before anything else, which puts it at index 0; a child inserted ahead of it would make this
    /// lookup return null or the wrong text.
    /// </summary>
    public static readonly ScreenLookup<Text> CollectLabel = new("Menu/DailyReward/Collect", ChildIndex: 0);
    /// <summary>
    /// Shares the node with Collect, so the Button and the Animator must both be components of that
    /// one object.
    /// </summary>
    public static readonly ScreenLookup<Animator> CollectAnimator = new("Menu/DailyReward/Collect");
    public static readonly ScreenLookup<Text> RewardMessage = new("Menu/DailyReward/Message");

    // Welcome.
    public static readonly ScreenLookup<GameObject> Welcome = new("Welcome");
    public static readonly ScreenLookup<Text> WelcomeLog = new("Welcome/Message");
    /// <summary>
    /// Typed as GameObject, so a caller gets the object to show or hide and must fetch the Button
    /// from it to reach the click.
    /// </summary>
    public static readonly ScreenLookup<GameObject> WelcomeContinue = new("Welcome/Continue");

    // Sign-in.
    public static readonly ScreenLookup<GameObject> Accounts = new("Accounts");
    public static readonly ScreenLookup<Text> MainLog = new("Accounts/MainLog");
    public static readonly ScreenLookup<GameObject> Choices = new("Accounts/Choices");
    /// <summary>
    /// Like GoogleButton, this yields the whole object and not its Button component.
    /// </summary>
    public static readonly ScreenLookup<GameObject> FacebookButton = new("Accounts/Choices/Facebook");
    public static readonly ScreenLookup<GameObject> GoogleButton = new("Accounts/Choices/Google");
    public static readonly ScreenLookup<GameObject> SignUpPanel = new("Accounts/SignUp");
    public static readonly ScreenLookup<InputField> SignUpUserName = new("Accounts/SignUp/UserName");
    public static readonly ScreenLookup<InputField> SignUpEmail = new("Accounts/SignUp/Email");
    public static readonly ScreenLookup<InputField> SignUpPassword = new("Accounts/SignUp/Password");
    /// <summary>
    /// A child of the password field's own node, next to the "Text" and "Placeholder" children that
    /// GameScreenWidgets.Field creates, so it moves with the field.
    /// </summary>
    public static readonly ScreenLookup<Text> SignUpShowPass = new("Accounts/SignUp/Password/Shown");
    public static readonly ScreenLookup<Text> SignUpLog = new("Accounts/SignUp/Log");
    public static readonly ScreenLookup<GameObject> LogInPanel = new("Accounts/LogIn");
    public static readonly ScreenLookup<InputField> LogInEmail = new("Accounts/LogIn/Email");
    public static readonly ScreenLookup<InputField> LogInPassword = new("Accounts/LogIn/Password");
    public static readonly ScreenLookup<Text> LogInShowPass = new("Accounts/LogIn/Password/Shown");
    public static readonly ScreenLookup<Text> LogInLog = new("Accounts/LogIn/Log");
    public static readonly ScreenLookup<GameObject> EmailHelp = new("Accounts/LogIn/EmailHelp");
    public static readonly ScreenLookup<GameObject> PassHelp = new("Accounts/LogIn/PasswordHelp");
    public static readonly ScreenLookup<GameObject> RecoveryPanel = new("Accounts/Recovery");
    public static readonly ScreenLookup<InputField> RecoveryEmail = new("Accounts/Recovery/Email");
    public static readonly ScreenLookup<Text> RecoveryLog = new("Accounts/Recovery/Log");
    public static readonly ScreenLookup<GameObject> SignInLoading = new("Accounts/Loading");
    public static readonly ScreenLookup<GameObject> MultipleLoginPanel = new("Accounts/MultipleLogin");
    /// <summary>
    /// This and LastMessageText share the PushDiagnostics parent under Accounts, outside the
    /// sign-up, log-in and recovery panels.
    /// </summary>
    public static readonly ScreenLookup<Text> PushTokenText = new("Accounts/PushDiagnostics/Token");
    public static readonly ScreenLookup<Text> LastMessageText = new("Accounts/PushDiagnostics/LastMessage");
}
