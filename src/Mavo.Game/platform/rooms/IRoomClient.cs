using Mavo.Protocol.Rooms;

namespace Mavo.Game.Platform;

/// <summary>Where and as what the game connects to the room service. Clients meet only with the same AppId and AppVersion.</summary>
public sealed record RoomClientSettings(string ServerUrl, string AppId, string AppVersion);

public enum DisconnectCause
{
    /// <summary>The game called <see cref="IRoomClient.Disconnect"/>.</summary>
    DisconnectByClient,
    /// <summary>The server could not be reached.</summary>
    ServerUnreachable,
    /// <summary>The user id and token were refused.</summary>
    AuthenticationFailed,
    /// <summary>An open connection broke or the server closed it.</summary>
    ConnectionLost,
}

/// <summary>
/// The game's side of the room service. Every event is raised on the main thread, in the order the
/// server sent it; state read between events is what the last event left.
/// </summary>
public interface IRoomClient
{
    // Connection -----------------------------------------------------------------------------

    /// <summary>Custom authentication: the backend account id and the room-service token the backend issued for it.</summary>
    void SetAuthentication(string userId, string token);

    /// <summary>Starts connecting; false when a connection is already open or under way, or no authentication is set.</summary>
    bool ConnectUsingSettings(RoomClientSettings settings);

    /// <summary>Connects again with the last settings and authentication; a room lost with the connection is joined again once connected.</summary>
    bool Reconnect();

    void Disconnect();

    /// <summary>Open and authenticated.</summary>
    bool IsConnected { get; }

    /// <summary>Connected and not busy joining or leaving: lobby and room operations may be sent.</summary>
    bool IsConnectedAndReady { get; }

    /// <summary>The user id this client authenticated with.</summary>
    string? UserId { get; }

    /// <summary>The nickname others see; setting it while in a room tells the room.</summary>
    string NickName { get; set; }

    /// <summary>The room service's clock in ms (an int that wraps), estimated from round trips. Subtract with unchecked int arithmetic.</summary>
    int ServerTimestamp { get; }

    // Lobbies ----------------------------------------------------------------------------------

    bool InLobby { get; }

    LobbyId? CurrentLobby { get; }

    bool JoinLobby(LobbyId lobby);

    bool LeaveLobby();

    /// <summary>The lobby's visible rooms as last reported.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    // Rooms ------------------------------------------------------------------------------------

    bool InRoom { get; }

    /// <summary>The room this client is in, or null.</summary>
    IRoomView? CurrentRoom { get; }

    bool JoinOrCreateRoom(string name, RoomOptions options, LobbyId lobby);

    /// <summary>Returns to a room where this user is still listed (after the error <see cref="RoomErrorCodes.UserAlreadyInRoom"/>).</summary>
    bool RejoinRoom(string name);

    /// <summary>
    /// Joins again, as it was joined, the room lost with the server that held it (<see cref="RoomLost"/>);
    /// false when no room is lost or the client is not ready.
    /// </summary>
    bool JoinLostRoom();

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the player stays listed for the room's player time to live.</summary>
    bool LeaveRoom(bool becomeInactive = true);

    IRoomPlayer? LocalPlayer { get; }

    /// <summary>The other active players, by actor number.</summary>
    IReadOnlyList<IRoomPlayer> PlayerListOthers { get; }

    IRoomPlayer? MasterClient { get; }

    bool IsMasterClient { get; }

    /// <summary>
    /// Sets room properties (null removes a key). The local copy changes at once; every member,
    /// this one included, is then told in the server's order. <paramref name="webForward"/> asks
    /// the service to forward the update to its web hook.
    /// </summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, bool webForward = false);

    /// <summary>Sets the local player's properties (null removes a key); the local copy changes at once.</summary>
    bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>Sends a line to the room's chat; it comes back through <see cref="ChatReceived"/> like everyone's.</summary>
    bool SendChat(string text);

    // Screens ----------------------------------------------------------------------------------

    /// <summary>When on, clients in a room follow the master's screen, and joiners load it.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>How this client loads a screen by name (the engine's screen loader).</summary>
    Action<string>? ScreenLoader { get; set; }

    /// <summary>
    /// Loads a screen here; when this client is the master of a room with screen sync on, the other
    /// clients of the room load it too.
    /// </summary>
    void LoadScreen(string screen);

    // Events -----------------------------------------------------------------------------------

    /// <summary>Authenticated and ready, after a connect and again after each room was left.</summary>
    event Action? Connected;

    event Action<DisconnectCause>? Disconnected;

    event Action? JoinedLobby;

    event Action? LeftLobby;

    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    event Action? JoinedRoom;

    event Action<short, string>? JoinRoomFailed;

    event Action? LeftRoom;

    /// <summary>The server that held the room died: the client is out of it, still connected, and may join it again at once.</summary>
    event Action? RoomLost;

    event Action<IRoomPlayer>? PlayerEntered;

    event Action<IRoomPlayer>? PlayerLeft;

    /// <summary>The keys and values as changed (null for a removed key).</summary>
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    event Action<IRoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    event Action<IRoomPlayer>? PlayerNickNameChanged;

    event Action<IRoomPlayer>? MasterClientSwitched;

    /// <summary>A line of the room's chat, in room order.</summary>
    event Action<RoomChatLine>? ChatReceived;

    /// <summary>A request was refused (for example a master-only room key written by another client).</summary>
    event Action<short, string>? OperationFailed;
}

/// <summary>A chat line as the room service took it; the text is plain and shown as typed.</summary>
public sealed record RoomChatLine(int Actor, string NickName, string Text, bool IsLocal);

/// <summary>The room as this client mirrors it.</summary>
public interface IRoomView
{
    string Name { get; }

    LobbyId Lobby { get; }

    /// <summary>Active players, this one included.</summary>
    int PlayerCount { get; }

    int MaxPlayers { get; }

    bool IsOpen { get; }

    bool IsVisible { get; }

    int MasterClientId { get; }

    IReadOnlyDictionary<string, object> CustomProperties { get; }

    /// <summary>Active players by actor number, this one included.</summary>
    IReadOnlyList<IRoomPlayer> Players { get; }
}

public interface IRoomPlayer
{
    int ActorNumber { get; }

    string NickName { get; }

    /// <summary>The backend account id; null for others when the room does not publish user ids.</summary>
    string? UserId { get; }

    bool IsLocal { get; }

    bool IsMasterClient { get; }

    IReadOnlyDictionary<string, object> CustomProperties { get; }
}
