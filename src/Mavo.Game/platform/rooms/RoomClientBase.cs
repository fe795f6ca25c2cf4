/*
 * Keeps the room service's client state and turns server messages into events, leaving the
 * carrying of messages to a derived transport. Public calls check the state, send a message and
 * return whether it was sent; the outcome comes later through Receive, which updates the state
 * first and then raises the matching event. RoomMirror holds the joined room, and its presence is
 * what InRoom means. A connection goes from ConnectUsingSettings through OpenTransport to a
 * Welcome message, and ends in TransportClosed, which also decides whether the room is joined
 * again on the next Welcome. There are no locks, so everything relies on the main thread.
 */
using Mavo.Engine;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Platform;

/// <summary>
/// The room client's state and reports, independent of how messages travel. A transport sends
/// client messages and hands server messages to <see cref="Receive"/> on the main thread, in order.
/// </summary>
public abstract class RoomClientBase : IRoomClient
{
    private const double PingIntervalSeconds = 5;
    private const int ClockSamples = 8;

    private readonly IClock _clock;
    /// <summary>
    /// Holds the latest ClockSamples measurements. A Welcome empties it, because offsets measured
    /// on an earlier connection may belong to another server clock.
    /// </summary>
    private readonly Queue<(double RoundTripMs, long OffsetMs)> _clockSamples = new();
    private RoomClientSettings? _settings;
    private string? _authUserId;
    private string? _token;
    private ConnectionState _state = ConnectionState.Disconnected;
    /// <summary>
    /// True from sending a lobby join, room join or room leave until its answer arrives. Every path
    /// that ends such a request must clear it, or IsConnectedAndReady stays false and further joins
    /// are refused.
    /// </summary>
    private bool _busy;
    private string _nickName = "";
    /// <summary>
    /// Server time minus local time in ms, added to the local clock to give ServerTimestamp.
    /// </summary>
    private long _offsetMs;
    private double _lastPingSeconds = double.NegativeInfinity;
    private string? _lastScreenRequested;
    private List<RoomInfo> _roomList = [];
    /// <summary>
    /// The last JoinOrCreateRoom request, kept whole so the same room can be asked for again with
    /// its options and lobby. RejoinRoom does not set it, so users of this field compare its name
    /// with the current room first.
    /// </summary>
    private JoinOrCreateRoom? _lastJoin;
    /// <summary>
    /// Set when a connection is lost, used up by the next Welcome. It survives failed connection
    /// attempts in between, since those close with no room to put in its place.
    /// </summary>
    private JoinOrCreateRoom? _rejoinOnWelcome;
    /// <summary>
    /// The request for a room whose server died while this client stayed connected. It is kept
    /// until a room is joined, another join is asked for or the connection ends, so a failed
    /// JoinLostRoom can be tried again.
    /// </summary>
    private JoinOrCreateRoom? _lostRoom;

    protected RoomClientBase(IClock clock) => _clock = clock;

    private enum ConnectionState { Disconnected, Connecting, Connected }

    internal RoomMirror? CurrentMirror { get; private set; }

    // Connection -----------------------------------------------------------------------------

    public void SetAuthentication(string userId, string token)
    {
        // Only stored here; the values are read at the next connect, and an open connection keeps
        // those it was opened with.
        _authUserId = userId;
        _token = token;
    }

    public bool ConnectUsingSettings(RoomClientSettings settings)
    {
        if (_state != ConnectionState.Disconnected || _authUserId is null || _token is null) return false;
        _settings = settings;
        // Set before the transport opens: TransportClosed ignores reports while Disconnected, so a
        // failure reported from inside OpenTransport would otherwise be lost.
        _state = ConnectionState.Connecting;
        OpenTransport(settings, new Authenticate(_authUserId, _token, settings.AppId, settings.AppVersion, _nickName));
        return true;
    }

    public bool Reconnect() => _settings is { } settings && ConnectUsingSettings(settings);

    public void Disconnect()
    {
        // Cleared before the state check, so a call made while already disconnected still cancels
        // the pending return to a room.
        _rejoinOnWelcome = null;
        _lostRoom = null;
        if (_state == ConnectionState.Disconnected) return;
        CloseTransport();
    }

    public bool IsConnected => _state == ConnectionState.Connected;

    public bool IsConnectedAndReady => IsConnected && !_busy;

    public string? UserId { get; private set; }

    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            if (CurrentMirror?.Player(CurrentMirror.LocalActor) is { } me) me.NickName = _nickName;
            if (IsConnected) Send(new SetNickName(_nickName));
        }
    }

    public int ServerTimestamp
    {
        get
        {
            var nowSeconds = _clock.Seconds;
            // Pings are driven by reads of this property, at most one per interval; with no reader
            // the clock estimate is simply not refreshed.
            if (IsConnected && nowSeconds - _lastPingSeconds >= PingIntervalSeconds) SendPing(nowSeconds);
            // The sum is a long cut to 32 bits, so it wraps instead of throwing: local 5,000 plus
            // offset 2,147,480,000 is 2,147,485,000, which reads as -2,147,482,296.
            return unchecked((int)(LocalMs(nowSeconds) + _offsetMs));
        }
    }

    // Lobbies ----------------------------------------------------------------------------------

    public bool InLobby => CurrentLobby is not null;

    public LobbyId? CurrentLobby { get; private set; }

    public bool JoinLobby(LobbyId lobby)
    {
        if (!IsConnectedAndReady || InRoom) return false;
        _busy = true;
        Send(new JoinLobby(lobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!IsConnected || !InLobby) return false;
        // CurrentLobby stays set until LobbyLeft arrives, so InLobby is still true right after
        // this call.
        Send(new LeaveLobby());
        return true;
    }

    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    // Rooms ------------------------------------------------------------------------------------

    public bool InRoom => CurrentMirror is not null;

    public IRoomView? CurrentRoom => CurrentMirror;

    public bool JoinOrCreateRoom(string name, RoomOptions options, LobbyId lobby)
    {
        if (!IsConnectedAndReady || InRoom) return false;
        StartJoining();
        _lostRoom = null;
        _lastJoin = new JoinOrCreateRoom(name, options, lobby);
        Send(_lastJoin);
        return true;
    }

    public bool RejoinRoom(string name)
    {
        if (!IsConnectedAndReady || InRoom) return false;
        StartJoining();
        _lostRoom = null;
        Send(new RejoinRoom(name));
        return true;
    }

    public bool JoinLostRoom()
    {
        if (_lostRoom is not { } join || !IsConnectedAndReady || InRoom) return false;
        StartJoining();
        Send(join);
        return true;
    }

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!IsConnected || !InRoom) return false;
        _busy = true;
        // The mirror stays in place until the server answers, so room state can still be read and
        // room events still arrive meanwhile.
        Send(new LeaveRoom(becomeInactive));
        return true;
    }

    public IRoomPlayer? LocalPlayer => CurrentMirror?.Player(CurrentMirror.LocalActor);

    /// <summary>
    /// Builds a new list on each read, so a caller may keep or loop over it while players come and
    /// go.
    /// </summary>
    public IReadOnlyList<IRoomPlayer> PlayerListOthers =>
        CurrentMirror is { } room ? room.Players.Where(p => p.ActorNumber != room.LocalActor).ToList() : [];

    public IRoomPlayer? MasterClient => CurrentMirror?.Player(CurrentMirror.MasterClientId);

    public bool IsMasterClient => CurrentMirror is { } room && room.MasterClientId == room.LocalActor;

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, bool webForward = false)
    {
        if (!IsConnected || CurrentMirror is not { } room) return false;
        // Converted before anything changes: an unsupported value throws here, with neither the
        // mirror touched nor a message sent.
        var table = ToTable(properties);
        // Applied ahead of the server's answer and without raising RoomPropertiesChanged; the
        // event comes with the server's own report. If the server refuses, Restore puts back the
        // values it sends.
        room.Apply(table);
        Send(new SetRoomProperties(table, webForward));
        return true;
    }

    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!IsConnected || LocalPlayer is not MirrorPlayer me) return false;
        var table = ToTable(properties);
        me.Apply(table);
        Send(new SetPlayerProperties(table));
        return true;
    }

    public bool SendChat(string text)
    {
        if (!IsConnected || !InRoom) return false;
        Send(new SendChat(text));
        return true;
    }

    // Screens ----------------------------------------------------------------------------------

    public bool AutomaticallySyncScene { get; set; }

    public Action<string>? ScreenLoader { get; set; }

    public void LoadScreen(string screen)
    {
        Load(screen);
        if (AutomaticallySyncScene && IsConnected && IsMasterClient) Send(new LoadScreen(screen));
    }

    // Events -----------------------------------------------------------------------------------

    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action<short, string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action? RoomLost;
    public event Action<IRoomPlayer>? PlayerEntered;
    public event Action<IRoomPlayer>? PlayerLeft;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<IRoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    public event Action<IRoomPlayer>? PlayerNickNameChanged;
    public event Action<IRoomPlayer>? MasterClientSwitched;
    public event Action<RoomChatLine>? ChatReceived;
    public event Action<short, string>? OperationFailed;

    // Transport --------------------------------------------------------------------------------

    /// <summary>Opens a connection whose first message is <paramref name="authenticate"/>; outcomes come back through <see cref="Receive"/> and <see cref="TransportClosed"/>.</summary>
    protected abstract void OpenTransport(RoomClientSettings settings, Authenticate authenticate);

    protected abstract void SendToServer(ClientMessage message);

    /// <summary>Closes the connection; the transport then reports <see cref="TransportClosed"/> with <see cref="DisconnectCause.DisconnectByClient"/>.</summary>
    protected abstract void CloseTransport();

    /// <summary>Applies one server message and raises its report. Main thread only.</summary>
    protected void Receive(ServerMessage message)
    {
        // Room messages carry a guard on the mirror, so one that arrives when no room is held
        // matches no case and is dropped.
        switch (message)
        {
            case Welcome welcome:
                _state = ConnectionState.Connected;
                _busy = false;
                UserId = welcome.UserId;
                _clockSamples.Clear();
                // A first estimate that ignores travel time, so ServerTimestamp is usable inside
                // Connected handlers; the ping sent next gives a measured one.
                _offsetMs = welcome.ServerTime - LocalMs(_clock.Seconds);
                SendPing(_clock.Seconds);
                Connected?.Invoke();
                // Runs after the event on purpose: a Connected handler that starts its own join
                // sets _busy, and the automatic return then gives way to it.
                RejoinAfterLostConnection();
                break;
            case Pong pong:
                TakeClockSample(pong);
                break;
            case Closing:
                break;
            case LobbyJoined joined:
                _busy = false;
                CurrentLobby = joined.Lobby;
                JoinedLobby?.Invoke();
                break;
            case LobbyLeft:
                CurrentLobby = null;
                LeftLobby?.Invoke();
                break;
            case RoomList list:
                // Lists for a lobby other than the current one are dropped, such as one still on
                // its way when a room join has cleared CurrentLobby.
                if (CurrentLobby != list.Lobby) break;
                _roomList = list.Rooms;
                RoomListUpdated?.Invoke(_roomList);
                break;
            case RoomListChanged change:
                if (CurrentLobby != change.Lobby) break;
                _roomList = RoomLists.Apply(_roomList, change);
                RoomListUpdated?.Invoke(_roomList);
                break;
            case RoomJoined joined:
                _busy = false;
                _lostRoom = null;
                // The mirror is in place before JoinedRoom so handlers can read the room, and the
                // room's screen is followed only after they have run.
                CurrentMirror = new RoomMirror(this, joined.Room);
                JoinedRoom?.Invoke();
                FollowRoomScreen(joined.Room.Screen);
                break;
            case JoinFailed failed:
                _busy = false;
                JoinRoomFailed?.Invoke(failed.Code, failed.Message);
                break;
            // The name must match, so a late report about an earlier room cannot remove the
            // present one. A lost room counts as lost only if its join request is known; otherwise
            // it is treated as left.
            case RoomLeft left when CurrentMirror?.Name == left.Room:
                if (left.Lost && _lastJoin?.Name == left.Room) LoseMirror(_lastJoin);
                else LeaveMirror();
                break;
            case PlayerEntered entered when CurrentMirror is { } room:
                room.AddOrReplace(entered.Player);
                PlayerEntered?.Invoke(room.Player(entered.Player.Actor)!);
                break;
            case PlayerLeft left when CurrentMirror is { } room:
                // Remove hands back the player taken out, so the event can still describe someone
                // no longer in the room, and an unknown actor raises nothing.
                if (room.Remove(left.Actor) is { } gone) PlayerLeft?.Invoke(gone);
                break;
            case RoomPropertiesChanged changed when CurrentMirror is { } room:
                room.Apply(changed.Changed);
                RoomPropertiesChanged?.Invoke(ToDictionary(changed.Changed));
                break;
            case PlayerPropertiesChanged changed when CurrentMirror?.Player(changed.Actor) is { } player:
                player.Apply(changed.Changed);
                PlayerPropertiesChanged?.Invoke(player, ToDictionary(changed.Changed));
                break;
            case NickNameChanged nick when CurrentMirror?.Player(nick.Actor) is { } player:
                player.NickName = nick.NickName;
                PlayerNickNameChanged?.Invoke(player);
                break;
            case MasterChanged master when CurrentMirror is { } room:
                room.MasterClientId = master.MasterActor;
                if (room.Player(master.MasterActor) is { } newMaster) MasterClientSwitched?.Invoke(newMaster);
                break;
            case ChatMessage chat when CurrentMirror is { } room:
                ChatReceived?.Invoke(new RoomChatLine(chat.Actor, chat.NickName, chat.Text, chat.Actor == room.LocalActor));
                break;
            case ScreenChanged screen when AutomaticallySyncScene && CurrentMirror is not null:
                Load(screen.Screen);
                break;
            case OperationFailed failed:
                // Done before the event, so handlers already see the restored values.
                Restore(failed);
                if (failed.Operation == "joinLobby") _busy = false;
                OperationFailed?.Invoke(failed.Code, failed.Message);
                // A refused leave still takes the client out locally; this also clears _busy,
                // which LeaveRoom had set.
                if (failed.Operation == "leave" && CurrentMirror is not null) LeaveMirror();
                break;
        }
    }

    /// <summary>The connection ended (or never opened). Main thread only.</summary>
    protected void TransportClosed(DisconnectCause cause)
    {
        if (_state == ConnectionState.Disconnected) return;
        // A room lost with the connection is joined again on the next connection; a room the
        // player chose to leave, or a connection the game closed, is not.
        if (cause != DisconnectCause.DisconnectByClient && CurrentMirror is { } room && _lastJoin?.Name == room.Name)
            _rejoinOnWelcome = _lastJoin;
        // So is a room lost with its server and not joined again yet.
        else if (cause != DisconnectCause.DisconnectByClient && _lostRoom is { } lost)
            _rejoinOnWelcome = lost;
        _lostRoom = null;
        // All state is reset before Disconnected is raised, so a handler may call Reconnect at
        // once: the state check passes and the room to return to is already noted.
        _state = ConnectionState.Disconnected;
        _busy = false;
        CurrentMirror = null;
        CurrentLobby = null;
        Disconnected?.Invoke(cause);
    }

    private void Send(ClientMessage message) => SendToServer(message);

    private void RejoinAfterLostConnection()
    {
        if (_rejoinOnWelcome is not { } join) return;
        // Taken once, before the checks, so a skipped or failed return is not repeated on a later
        // Welcome.
        _rejoinOnWelcome = null;
        if (InRoom || _busy) return;
        StartJoining();
        Send(join);
    }

    // Out of the room means back on the service, ready for lobbies and rooms again.
    private void LeaveMirror()
    {
        CurrentMirror = null;
        _busy = false;
        LeftRoom?.Invoke();
        Connected?.Invoke();
    }

    // Still connected, and ready for the same room again.
    private void LoseMirror(JoinOrCreateRoom join)
    {
        CurrentMirror = null;
        _busy = false;
        _lostRoom = join;
        RoomLost?.Invoke();
    }

    private void StartJoining()
    {
        _busy = true;
        // Joining a room ends the lobby stay here without a LeftLobby event; that event follows
        // only a LobbyLeft message.
        CurrentLobby = null;
    }

    private void Restore(OperationFailed failed)
    {
        // Null when the refused operation has no values to put back. The old values pass through
        // the same Apply as any change, with no property event raised.
        if (failed.Restore is not { } values) return;
        if (failed.Operation == "roomProps") CurrentMirror?.Apply(values);
        else if (failed.Operation == "playerProps" && LocalPlayer is MirrorPlayer me) me.Apply(values);
    }

    private void FollowRoomScreen(string? screen)
    {
        // Skips a screen this client loaded last, so returning to a room after a lost connection
        // does not reload the screen already requested.
        if (!AutomaticallySyncScene || screen is null || screen == _lastScreenRequested) return;
        Load(screen);
    }

    private void Load(string screen)
    {
        _lastScreenRequested = screen;
        ScreenLoader?.Invoke(screen);
    }

    private void SendPing(double nowSeconds)
    {
        _lastPingSeconds = nowSeconds;
        Send(new Ping(LocalMs(nowSeconds)));
    }

    // The sample with the shortest round trip of the last few is the least distorted by queueing.
    private void TakeClockSample(Pong pong)
    {
        var nowMs = LocalMs(_clock.Seconds);
        var roundTrip = Math.Max(0, nowMs - pong.ClientTime);
        // Assumes both directions take equally long. Sent at local 1,000 and answered at 1,080
        // with server time 50,000: the round trip is 80 and the offset 50,000 + 40 - 1,080 =
        // 48,960, so local 1,080 reads as 50,040.
        var offset = pong.ServerTime + roundTrip / 2 - nowMs;
        _clockSamples.Enqueue((roundTrip, offset));
        while (_clockSamples.Count > ClockSamples) _clockSamples.Dequeue();
        // Never empty, as a sample was just added. A 40 ms sample outranks slower ones until eight
        // newer samples have pushed it out, which lets the estimate follow clock drift.
        _offsetMs = _clockSamples.MinBy(s => s.RoundTripMs).OffsetMs;
    }

    private static long LocalMs(double seconds) => (long)Math.Round(seconds * 1000);

    private static PropertyTable ToTable(IReadOnlyDictionary<string, object?> properties)
    {
        var table = new PropertyTable(properties.Count);
        foreach (var (key, value) in properties)
        {
            if (!PropertyTable.IsSupportedValue(value))
                throw new ArgumentException($"Property \"{key}\" must be an int, a finite float, a string or null.", nameof(properties));
            table.Add(key, value);
        }
        return table;
    }

    private static Dictionary<string, object?> ToDictionary(PropertyTable table)
    {
        // Null values are copied too, since they tell handlers which keys were removed; keys
        // compare by exact case.
        var result = new Dictionary<string, object?>(table.Count, StringComparer.Ordinal);
        foreach (var (key, value) in table) result[key] = value;
        return result;
    }
}
