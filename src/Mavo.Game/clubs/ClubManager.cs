using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Clubs;

/// <summary>
/// The club screen: the role check, the applications, the table list and joining, balances and
/// history, invitation, links, leaving. On a club table's screen it only keeps the win history.
/// </summary>
public partial class ClubManager : Behaviour, IClubLink
{
    public const string GameScreenName = "Game";

    /// <summary>The player administers this club (read anew with every club screen).</summary>
    public bool isAdmin;

    /// <summary>Set on a table screen: successful writes do not reload it.</summary>
    public bool dont;

    /// <summary>
    /// Awake binds these controls on the club screen alone. On a table's screen it leaves them
    /// unset despite the null! initializers, so code that can run there must test _onClubScreen
    /// before using them.
    /// </summary>
    public Text? clubNameText;
    public Button CreateTableBtn = null!;
    public Button MessagesBtn = null!;
    public GameObject MessagesBadge = null!;
    public GameObject AppListPanel = null!;
    public GameObject AppListItem = null!;
    public Image Avatar = null!;
    public GameObject LoadingBar = null!;
    public GameObject MessagePanel = null!;
    public Text ClubLog = null!;
    public GameObject WelcomeClubPanel = null!;
    public CanvasGroup TableCanvas = null!;
    public GameObject agentData = null!;
    public Button agentButton = null!;
    public Button TableButton = null!;
    public Button inviteButton = null!;

    private GameObject _tablesHint = null!;
    private GameObject _agentNotice = null!;
    private Text _welcomeMessage = null!;
    private Text _welcomeClose = null!;

    /// <summary>The welcome of an agent, who does not play at the club's tables.</summary>
    public static readonly Phrase AgentWelcome = new(
        "Agents do not play at the club's tables: invite your players with your code and send them club Mavos from My players.",
        "Agentes não jogam nas mesas do clube: convide seus jogadores com seu código e envie créditos do clube em Meus jogadores.");

    /// <summary>An agent is not asked to play when closing the welcome.</summary>
    public static readonly Phrase AgentWelcomeClose = new("Got it", "Entendi");
    private bool _onClubScreen;

    /// <summary>This screen shows the agent's layout: the table buttons stay hidden and disabled whatever is pressed.</summary>
    private bool _agentLayout;

    private static IBackend Backend => GameServices.Backend;
    private static IRoomClient Rooms => GameServices.Rooms;
    private static bool Portuguese => Language.IsPortuguese;

    protected override void Awake()
    {
        cmavo = 0;
        instance = this;
        var screen = gameObject.path.Split('/')[0];
        _onClubScreen = screen == ClubScreenPaths.Root;
        _onLeagueScreen = screen == LeagueScreenPaths.Root;
        if (_onLeagueScreen) AwakeLeagueScreen();
        if (!_onClubScreen) return;
        clubNameText = ClubScreenPaths.ClubName.In(this);
        CreateTableBtn = ClubScreenPaths.CreateTable.In(this);
        MessagesBtn = ClubScreenPaths.Messages.In(this);
        MessagesBadge = ClubScreenPaths.MessagesBadge.In(this);
        AppListPanel = ClubScreenPaths.AppListPanel.In(this);
        AppListItem = ClubScreenPaths.AppListItem.In(this);
        _noApplications = ClubScreenPaths.NoApplications.In(this);
        Avatar = ClubScreenPaths.Avatar.In(this);
        LoadingBar = ClubScreenPaths.LoadingBar.In(this);
        MessagePanel = ClubScreenPaths.MessagePanel.In(this);
        ClubLog = ClubScreenPaths.ClubLog.In(this);
        WelcomeClubPanel = ClubScreenPaths.WelcomeClubPanel.In(this);
        TableCanvas = ClubScreenPaths.TableCanvas.In(this);
        agentData = ClubScreenPaths.Agent.In(this);
        agentButton = ClubScreenPaths.AgentButton.In(this);
        TableButton = ClubScreenPaths.TableButton.In(this);
        inviteButton = ClubScreenPaths.Invite.In(this);
        _tablesHint = ClubScreenPaths.TablesHint.In(this);
        _agentNotice = ClubScreenPaths.AgentNotice.In(this);
        _welcomeMessage = ClubScreenPaths.WelcomeMessage.In(this);
        _welcomeClose = ClubScreenPaths.WelcomeClose.In(this);
        AwakeTables();
        AwakeAccounting();
    }

    protected override void Start()
    {
        if (!GameServices.HasRooms || !Rooms.IsConnected)
        {
            if (GameServices.HasRooms) Rooms.LoadScreen(GameScreenName);
            return;
        }
        if (_onLeagueScreen)
        {
            StartOnLeagueScreen();
            return;
        }
        if (!_onClubScreen)
        {
            // On a club table's screen the controller books wins; anywhere else it has nothing to do.
            if (!LauncherManager.club) enabled = false;
            else getHistory();
            return;
        }
        Subscribe(true);
        DataManager.instance?.GetPM();
        if (!Rooms.InLobby) Rooms.JoinLobby(new LobbyId(clubName, LobbyKind.Sql));
        Avatar.sprite = Resources.Load<Sprite>(AvatarRules.ResourcePath(Prefs.GetInt(PrefKeys.Avatar, AvatarRules.DefaultIndex)));
        LoadingBar.SetActive(true);
        dont = false;
        CreateTableBtn.gameObject.SetActive(false);
        MessagesBtn.gameObject.SetActive(false);
        if (onPanel)
        {
            AppListPanel.SetActive(true);
            onPanel = false;
        }
        clubNameText!.text = clubName;
        CheckAgent();
        CheckAdmin();
        OnReceivedRoomListUpdate();
        getHistory();
        DataManager.instance?.GetPlayerData(PrefKeys.PF(clubName));
    }

    protected override void OnDestroy()
    {
        Subscribe(false);
        // A newer controller may already have put itself here in its Awake, and its reference must
        // survive this one's end.
        if (instance == this) instance = null;
    }

    private bool _subscribed;

    private void Subscribe(bool on)
    {
        // Repeating the current state does nothing: a second subscription would run each handler
        // twice per event, and OnDestroy may come after a Start that returned early.
        if (!GameServices.HasRooms || on == _subscribed) return;
        _subscribed = on;
        if (on)
        {
            Rooms.RoomListUpdated += OnRoomList;
            Rooms.JoinedRoom += OnJoinedRoom;
            Rooms.JoinRoomFailed += OnJoinRoomFailed;
            Rooms.JoinedLobby += OnJoinedLobby;
        }
        else
        {
            Rooms.RoomListUpdated -= OnRoomList;
            Rooms.JoinedRoom -= OnJoinedRoom;
            Rooms.JoinRoomFailed -= OnJoinRoomFailed;
            Rooms.JoinedLobby -= OnJoinedLobby;
        }
    }

    private void OnJoinedLobby() => Debug.Log("Club lobby joined: " + clubName);

    private void OnRoomList(IReadOnlyList<RoomInfo> _) => OnReceivedRoomListUpdate();

    // Roles ----------------------------------------------------------------------------------------

    /// <summary>The player's agent in this club, from the key of its rake tally; none clears it.</summary>
    public void CheckAgent() =>
        Backend.GetUserData(new GetUserDataRequest(Prefs.GetString(PrefKeys.ID)), result =>
        {
            // For a club named "Beta1", the key "0123456789ABCDEF/Beta1" has 17 + 5 = 22
            // characters and gives the agent "0123456789ABCDEF". A failed request leaves the
            // previous agentID standing.
            MenuManager.agentID = ClubRules.AgentFrom(result.Data.Keys, clubName);
        }, error => Debug.Log(error.Message + " <color=red>We have error in AGentID</color>"));

    internal static EntityKey Me => GameServices.Backend.Entity ?? new EntityKey(Prefs.GetString(PrefKeys.EID), Prefs.GetString(PrefKeys.ET));

    public void CheckAdmin()
    {
        // In the league the club's agent stays an agent: the league group knows nothing of the club's roles.
        if (!CheckLeague.league) IsAgent = false;
        Backend.IsMember(new IsMemberRequest(EntityKey.Group(TableGroupId), Me, GroupRoles.Admins), is_member_response, error =>
        {
            if (destroyed) return;
            ListTables();
            Debug.Log(error.Status + " " + error.Message);
        });
    }

    public void is_member_response(IsMemberResult result)
    {
        if (destroyed) return;
        isAdmin = result.IsMember;
        if (_onLeagueScreen)
        {
            LeagueRoles();
            return;
        }
        if (isAdmin)
        {
            CreateTableBtn.gameObject.SetActive(true);
            MessagesBtn.gameObject.SetActive(true);
            ListApplications();
            PolicyScript.instance?.SetClubPolicyOnce(clubId);
        }
        else
        {
            Backend.IsMember(new IsMemberRequest(EntityKey.Group(clubId), Me, GroupRoles.Agents), agent =>
            {
                if (destroyed || !agent.IsMember) return;
                IsAgent = true;
                ShowAgentLayout();
            }, LogFailure);
        }
        ListTables();
    }

    /// <summary>An agent sees its agent area instead of the tables, with the invitation.</summary>
    private void ShowAgentLayout()
    {
        _agentLayout = true;
        TableCanvas.interactable = false;
        inviteButton.gameObject.SetActive(true);
        agentButton.gameObject.SetActive(true);
        TableButton.gameObject.SetActive(true);
        NoTable.SetActive(false);
        _welcomeMessage.text = AgentWelcome.In(Portuguese);
        _welcomeClose.text = AgentWelcomeClose.In(Portuguese);
        ShowAgentArea();
    }

    public void ShowAgentArea()
    {
        agentData.SetActive(true);
        TableCanvas.gameObject.SetActive(false);
        _agentNotice.SetActive(false);
    }

    /// <summary>The tables side of an agent's screen: no table buttons, only what an agent does instead.</summary>
    public void ShowTables()
    {
        agentData.SetActive(false);
        TableCanvas.gameObject.SetActive(!_agentLayout);
        ShowTablesHint();
        _agentNotice.SetActive(_agentLayout);
    }

    /// <summary>How to sit down, while there is a table to sit at and the player may play.</summary>
    private void ShowTablesHint() => _tablesHint.SetActive(!_agentLayout && noOfTables > 0);

    // Leaving ---------------------------------------------------------------------------------------

    public void LeaveClub() =>
        Backend.RemoveMembers(new RemoveMembersRequest(EntityKey.Group(clubId), [Me]), _ => global::Mavo.Engine.Screens.Load(GameScreenName),
            error => Debug.Log(error.Message));

    /// <summary>Back to the menu, out of the club's lobby first so the menu finds the public tables' lobby.</summary>
    public void backBtn() => Rooms.LeaveLobbyThen(() => Rooms.LoadScreen(GameScreenName));

    public void dont_show()
    {
        Prefs.SetInt(PrefKeys.Dont, 1);
        WelcomeClubPanel.SetActive(false);
    }

    /// <summary>
    /// The order of the tests matters: AppListPanel is unset on a table's screen, and the first
    /// test keeps it from being read there.
    /// </summary>
    public void ShowWelcomeClubPanel()
    {
        // Not over the applications an administrator came back to.
        if (_onClubScreen && !destroyed && !AppListPanel.activeSelf) WelcomeClubPanel.SetActive(true);
    }

    public void ShowMessage(string text)
    {
        if (!(_onClubScreen || _onLeagueScreen) || destroyed) return;
        MessagePanel.SetActive(true);
        ClubLog.text = text;
    }

    public void LogFailure(ApiError error) => Debug.Log(error.Message);
}
