/*
 * Runs the lobby's connection to the room service and turns taps into joins of public tables or
 * clubs. OnEnable subscribes the handlers, or catches up by hand when the connection is already
 * up; after that the service's events drive the flow. A connection leads to the default lobby and
 * room lists to player counts, while a joined room loads the "Table" screen and an unrequested
 * disconnection schedules a reconnect. Two flags carry a request across these callbacks:
 * isConnecting for a table join and club for a move into a club's lobby. Handlers clear them when
 * the request ends, since a leftover flag would make a later callback act on it again.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Lobby;

/// <summary>
/// The lobby: keeps the game connected to the room service, in the default lobby so the public
/// tables' player counts show, joins a public table when one is tapped, and moves into a club's lobby.
/// </summary>
public partial class LauncherManager : Behaviour
{
    public static LauncherManager? instance;

    public const string ClubRetryText = "connecting.. try again entering club in a while";
    public const string DisconnectedText = "Disconnected";
    public const string ClubScreen = "Club";

    public int maxPlayersPerRoom = 20;

    /// <summary>A table join is under way.</summary>
    public bool isConnecting;

    public string clubN = "";

    public IReadOnlyList<RoomInfo> roomList = [];

    private readonly ReconnectBackoff _backoff = new();
    private GameObject _menuPanel = null!;
    private GameObject _disconnectedPanel = null!;
    private GameObject _loadingPanel = null!;
    private GameObject _welcomePanel = null!;
    private Text _feedbackText = null!;
    private Text[] PlayerInfo = [];
    private BotCountForTable botCount = null!;
    private bool _subscribed;
    /// <summary>
    /// Holds whether the latest disconnection was a refused pass. Reconnect hands it to RoomPass,
    /// which then asks for a fresh token first if the player is signed in.
    /// </summary>
    private bool _passRefused;

    private static IRoomClient Rooms => GameServices.Rooms;

    public string _gameVersion => ClientSettings.Current.RoomAppVersion;

    protected override void Awake()
    {
        _menuPanel = GameScreenPaths.Menu.In(this);
        _disconnectedPanel = GameScreenPaths.Disconnected.In(this);
        _loadingPanel = GameScreenPaths.LobbyLoading.In(this);
        _welcomePanel = GameScreenPaths.Welcome.In(this);
        _feedbackText = GameScreenPaths.Feedback.In(this);
        PlayerInfo = GameScreenPaths.TablePlayers.Select(label => label.In(this)).ToArray();
        botCount = GameScreenPaths.LobbyLabels.In(this);
        // The count display gets the same label array, not a copy, so both refer to the same
        // texts.
        botCount.PlayerInfo = PlayerInfo;

        Application.keepAwake = true;
        if (!WelcomeManager.start) _welcomePanel.SetActive(true);
    }

    protected override void OnEnable()
    {
        instance = this;
        // Both flags are cleared before the catch-up below, so a direct call to
        // OnConnectedToMaster goes on to the default lobby instead of repeating a table join or
        // showing the club retry text.
        isConnecting = false;
        if (club)
        {
            Invoke(nameof(EnableMenu), 1f);
            club = false;
        }
        if (!GameServices.HasRooms) return;
        Rooms.AutomaticallySyncScene = true;
        Subscribe(true);

        // Back from a table or a reload: the connection is already up and no callback will come.
        if (Rooms.IsConnectedAndReady && !Rooms.InRoom)
        {
            if (!Rooms.InLobby) OnConnectedToMaster();
            else
            {
                botCount.enabled = true;
                // Replays the list the client already holds, so the counts show without waiting
                // for the next update.
                OnRoomListUpdated(Rooms.RoomList);
            }
        }
    }

    protected override void OnDisable() => Subscribe(false);

    private void Subscribe(bool on)
    {
        // Makes repeated calls harmless: handlers are never added twice, and when OnEnable
        // returned early without a room service, OnDisable stops here before touching Rooms.
        if (on == _subscribed) return;
        _subscribed = on;
        var rooms = Rooms;
        if (on)
        {
            rooms.Connected += OnConnectedToMaster;
            rooms.Disconnected += OnDisconnected;
            rooms.RoomListUpdated += OnRoomListUpdated;
            rooms.JoinedRoom += OnJoinedRoom;
            rooms.JoinRoomFailed += OnJoinRoomFailed;
            rooms.JoinedLobby += OnJoinedLobby;
            rooms.LeftLobby += OnLeftLobby;
        }
        else
        {
            rooms.Connected -= OnConnectedToMaster;
            rooms.Disconnected -= OnDisconnected;
            rooms.RoomListUpdated -= OnRoomListUpdated;
            rooms.JoinedRoom -= OnJoinedRoom;
            rooms.JoinRoomFailed -= OnJoinRoomFailed;
            rooms.JoinedLobby -= OnJoinedLobby;
            rooms.LeftLobby -= OnLeftLobby;
        }
    }

    private void EnableMenu() => SetMenuEnabled(true);

    private void SetMenuEnabled(bool value)
    {
        var menu = _menuPanel.GetComponent<MenuManager>();
        if (menu != null) menu.enabled = value;
    }

    public void LogFeedback(string message)
    {
        _feedbackText.color = GameScreenStyle.FeedbackColor;
        _feedbackText.text = message;
    }

    public void ConnectOnly()
    {
        // Being offline only shows the panel; the connection is still attempted, and
        // OnConnectedToMaster hides the panel once it succeeds.
        if (Application.internetReachability == NetworkReachability.NotReachable) _disconnectedPanel.SetActive(true);
        LogFeedback("");
        if (Rooms.IsConnected) return;
        LogFeedback(JoinCheck.ConnectingText);
        Connect();
    }

    private void Connect()
    {
        var settings = ClientSettings.Current;
        Rooms.ConnectUsingSettings(new RoomClientSettings(settings.ServerUrl, settings.RoomAppId, _gameVersion));
    }

    /// <summary>Stake for the table index; an index outside the eight keeps the stake.</summary>
    public static void SetMavo(int index) => GameHandler.mavo = PublicTables.StakeFor(index, GameHandler.mavo);

    public void ConnectToTable(int Tableindex)
    {
        // The index is used directly on AppTables further down and again in later callbacks, so a
        // bad one must stop here, before PlayerTableIndex is changed.
        if (!PublicTables.IsTableIndex(Tableindex))
        {
            Debug.LogWarning("No public table at index " + Tableindex);
            return;
        }
        // Has to come before the check, which reads GameHandler.mavo as the stake to compare with
        // the balance.
        SetMavo(Tableindex);
        PlayerTableIndex = Tableindex;

        var verdict = JoinCheck.Check(Rooms.IsConnected, TableManager.amount, GameHandler.mavo);
        // Starts the connection but leaves isConnecting alone, so a first tap while offline is not
        // carried out later; the player taps again once connected.
        if (verdict == JoinVerdict.Connecting) Connect();
        if (verdict != JoinVerdict.Join)
        {
            // FeedbackFor gives null only for Join, which cannot reach this line.
            LogFeedback(JoinCheck.FeedbackFor(verdict)!);
            return;
        }

        RpsCore.turnTime = 30;
        isConnecting = true;
        LogFeedback("");
        LogFeedback(JoinCheck.JoiningText);
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayersPerRoom, IsOpen = true, IsVisible = true, PublishUserId = true,
            PlayerTtlMs = 0, EmptyRoomTtlMs = 600,
        };
        totalBots = PublicTables.BotsFor(Tableindex);
        var roomName = PublicTables.AppTables[Tableindex];
        DataManager.instance?.MakeGroup(roomName);
        Rooms.JoinOrCreateRoom(roomName, options, LobbyId.DefaultLobby);
        _loadingPanel.SetActive(true);
    }

    /// <summary>
    /// Opens a club in steps: leaving the current lobby raises OnLeftLobby, which enters the club's
    /// lobby, and OnJoinedLobby then loads the club screen. Without a connection it only connects,
    /// and the player has to choose the club again.
    /// </summary>
    public void JoinClub(string clubName)
    {
        club = true;
        clubN = clubName;
        if (!Rooms.IsConnected)
        {
            ConnectOnly();
            return;
        }
        if (Rooms.InLobby)
        {
            Rooms.LeaveLobby();
            return;
        }
        EnterClubLobby();
    }

    // Club tables live in the club's SQL-type lobby, so both ways in join that one.
    private void EnterClubLobby()
    {
        Rooms.JoinLobby(new LobbyId(clubN, LobbyKind.Sql));
        ClubManager.clubName = clubN;
    }

    private void OnConnectedToMaster()
    {
        _backoff.Connected();
        CancelInvoke(nameof(Reconnect));
        _disconnectedPanel.SetActive(false);
        SetMenuEnabled(true);
        botCount.enabled = true;
        _loadingPanel.SetActive(false);
        // "Connecting..." has done its job; a player must not read it while connected.
        if (_feedbackText.text == JoinCheck.ConnectingText) LogFeedback("");
        // Comes after the "Connecting..." text is cleared, so this message stays on screen.
        if (club) LogFeedback(ClubRetryText);
        if (isConnecting) ConnectToTable(PlayerTableIndex);
        else
        {
            // Must be cleared before the default lobby is joined, or OnJoinedLobby would take that
            // lobby for the club's and open the club screen.
            club = false;
            Rooms.JoinLobby(LobbyId.DefaultLobby);
        }
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        LogFeedback(DisconnectedText);
        isConnecting = false;
        _loadingPanel.SetActive(false);
        Debug.Log("Room service disconnected: " + cause);
        _passRefused = cause == DisconnectCause.AuthenticationFailed;
        // A disconnection the client asked for gets no automatic reconnect.
        if (cause == DisconnectCause.DisconnectByClient) return;
        ScheduleReconnect();
    }

    // One attempt per disconnection, after a wait that grows while attempts keep failing.
    private void ScheduleReconnect()
    {
        // A wait already running is kept, and NextDelay is not called, so duplicate requests do
        // not lengthen the backoff.
        if (IsInvoking(nameof(Reconnect))) return;
        // Before jitter the waits run 0.5, 1, 2, 4, 8, 16 and then 30 seconds, as 32 is capped. A
        // draw of 1 halves the wait, so the first lies between 0.25 and 0.5.
        Invoke(nameof(Reconnect), (float)_backoff.NextDelay(Mavo.Random.value));
    }

    private void Reconnect()
    {
        if (Rooms.IsConnected) return;
        // When no fresh pass can be had, the callback schedules another attempt, unless this
        // object has been destroyed by then.
        RoomPass.Reconnect(_passRefused, () => !destroyed, _ => ScheduleReconnect());
    }

    private void OnJoinRoomFailed(short code, string message)
    {
        // The service still counts the player as in the room, so the same table is rejoined by
        // name; isConnecting and the loading panel stay on because the join is still going.
        if (code == RoomErrorCodes.UserAlreadyInRoom)
        {
            if (Rooms.IsConnected) Rooms.RejoinRoom(PublicTables.AppTables[PlayerTableIndex]);
            else ConnectOnly();
            return;
        }
        Debug.Log("Join failed " + code + ": " + message);
        isConnecting = false;
        _loadingPanel.SetActive(false);
        LogFeedback("Could not join " + PublicTables.AppTables[PlayerTableIndex] + ": " + message);
    }

    private void OnJoinedRoom()
    {
        Rooms.NickName = Prefs.GetString(PrefKeys.PlayerName);
        var roomName = Rooms.CurrentRoom?.Name ?? "";
        Rooms.LoadScreen("Table");
        isConnecting = false;
        // Set directly because LogFeedback would put the normal feedback colour back.
        _feedbackText.text = "You are now at " + roomName;
        _feedbackText.color = GameScreenStyle.SuccessColor;
    }

    private void OnRoomListUpdated(IReadOnlyList<RoomInfo> rooms)
    {
        roomList = rooms;
        // Writes into botCount.n in place, so Set must follow to show it. A listed public table
        // with 5 players sets its own entry to 5; tables absent from the list keep their last
        // count.
        PublicTables.ApplyRoomList(botCount.n, rooms.Select(r => (r.Name, r.PlayerCount)));
        botCount.Set();
    }

    private void OnJoinedLobby()
    {
        if (!club) return;
        if (!global::Mavo.Engine.Screens.IsRegistered(ClubScreen))
        {
            LogFeedback("Clubs are not open in this version yet");
            // Drops the request, so a later lobby join does not try the club screen again.
            club = false;
            return;
        }
        MenuManager.instance?.LoadingPanel.SetActive(true);
        global::Mavo.Engine.Screens.Load(ClubScreen);
    }

    private void OnLeftLobby()
    {
        // Leaving a lobby for any other reason needs no follow-up; only a pending club request
        // continues here.
        if (club) EnterClubLobby();
    }
}
