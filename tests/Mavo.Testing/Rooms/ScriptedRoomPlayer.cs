/*
 * Stands in for a remote client without the game's client code. The constructor issues its own
 * token and opens a connection, Do feeds messages to the router, and Send stores what comes back
 * in Received. No poster lies between, so there is no queue to run before checking Received. Once
 * the server drops the player, recording stops but earlier messages stay readable.
 */
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Testing.Rooms;

/// <summary>
/// Another player at the table at the protocol level: it sends room messages by hand and records
/// what the service sends it (after the wire format), for tests to script and check.
/// </summary>
public sealed class ScriptedRoomPlayer : IRoomSession, ISessionEnd
{
    /// <summary>
    /// The first id is 1,000,001, well apart from the InProcessRoomClient sessions, which count
    /// from 1.
    /// </summary>
    private static long _nextId = 1_000_000;
    private readonly InProcessRoomServer _server;
    private IClientRouter _router;

    public ScriptedRoomPlayer(InProcessRoomServer server, string userId, string nickName, string appId = "mavo", string appVersion = "1")
    {
        _server = server;
        UserId = userId;
        Id = Interlocked.Increment(ref _nextId);
        var auth = new Authenticate(userId, server.Tokens.Issue(userId, appId), appId, appVersion, nickName);
        // Received is filled by its initializer before this body runs, so messages sent during
        // Open can be recorded although _router is still unset.
        _router = server.Open(auth, this, this) ?? throw new InvalidOperationException("The in-process server refused the scripted player.");
    }

    public long Id { get; }

    public string UserId { get; }

    public bool Dropped { get; private set; }

    public List<ServerMessage> Received { get; } = [];

    /// <summary>The actor number of the last room joined.</summary>
    public int Actor => Received.OfType<RoomJoined>().LastOrDefault()?.Room.LocalActor ?? 0;

    public void Send(ServerMessage message)
    {
        if (!Dropped) Received.Add(InProcessRoomServer.Wire(message));
    }

    public void Do(ClientMessage message) => _router.Handle(InProcessRoomServer.Wire(message));

    public void JoinOrCreate(string room, RoomOptions? options = null, LobbyId? lobby = null) =>
        Do(new JoinOrCreateRoom(room, options ?? new RoomOptions(), lobby ?? LobbyId.DefaultLobby));

    /// <summary>
    /// Each call sends a table with a single entry, so setting two keys makes two separate
    /// messages.
    /// </summary>
    public void SetRoom(string key, object? value, bool webForward = false) => Do(new SetRoomProperties(new PropertyTable { { key, value } }, webForward));

    public void SetPlayer(string key, object? value) => Do(new SetPlayerProperties(new PropertyTable { { key, value } }));

    public List<T> All<T>() where T : ServerMessage => Received.OfType<T>().ToList();

    /// <summary>
    /// Throws InvalidOperationException when no such message has come, whereas All returns an empty
    /// list.
    /// </summary>
    public T Last<T>() where T : ServerMessage => Received.OfType<T>().Last();

    void ISessionEnd.RoomsLost(IReadOnlyList<string> rooms, Func<IRoomSession, IClientRouter> reopen)
    {
        if (Dropped) return;
        _router = reopen(this);
        foreach (var room in rooms) Send(new RoomLeft(room, Lost: true));
    }

    void ISessionEnd.DroppedByServer()
    {
        // Closing comes before Dropped is set, so messages the router sends while closing are
        // still recorded.
        _router.Closed();
        Dropped = true;
    }
}
