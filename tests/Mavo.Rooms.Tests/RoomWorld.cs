/*
 * Provides the in-memory world that the room tests run in: a hand-moved clock, an inline host and
 * sessions that act as clients. Connect creates a session, registers it with the host and stores
 * the router it gets back; Do then sends client messages through that router, and Send records
 * what the host answers. Both directions pass through RoomWire, so tests see messages as they
 * survive encoding.
 */
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Rooms.Tests;

public sealed class ManualRoomClock : IRoomClock
{
    /// <summary>
    /// Starts at 0 and moves only when a test sets it or calls Advance.
    /// </summary>
    public long NowMs { get; set; }

    public void Advance(long ms) => NowMs += ms;
}

/// <summary>A room service on a manual clock with sessions that record what they receive, after the wire format.</summary>
public sealed class RoomWorld
{
    private long _nextId;

    public RoomWorld(RoomServiceSettings? settings = null)
    {
        Host = new InlineRoomHost(Clock, settings ?? new RoomServiceSettings());
        // Collects web hook events in the order they are raised; the list exists by now because
        // property initializers run before the constructor body.
        Host.Forwarded += Forwarded.Add;
    }

    public ManualRoomClock Clock { get; } = new();

    /// <summary>Rooms of either lobby kind may keep inactive players and stay empty for up to a minute.</summary>
    public static RoomServiceSettings LongerTimesToLive() => new()
    {
        DefaultLobby = new() { MaxPlayerTtlMs = 60_000, MaxEmptyRoomTtlMs = 60_000 },
        SqlLobby = new() { MaxPlayerTtlMs = 60_000, MaxEmptyRoomTtlMs = 60_000 },
    };

    public InlineRoomHost Host { get; }

    public List<WebHookEvent> Forwarded { get; } = [];

    public TestSession Connect(string userId, string appVersion = "1", string appId = "mavo", string? nickName = null)
    {
        var session = new TestSession(++_nextId, userId);
        // The host needs the session before it can return a router, so Router stays null until
        // this assignment and Do must not be called earlier.
        session.Router = Host.Connect(session, appId, appVersion, nickName ?? "nick-" + userId);
        return session;
    }

    /// <summary>
    /// Moves the clock before updating the host, so that the update sees the new time; moving Clock
    /// alone does not run the host's update.
    /// </summary>
    public void Advance(long ms)
    {
        Clock.Advance(ms);
        Host.Update();
    }

    /// <summary>
    /// Looks only under the app id "mavo"; rooms of sessions connected with another app id are not
    /// returned.
    /// </summary>
    public IReadOnlyCollection<Room> Rooms(string appVersion = "1") => Host.Rooms("mavo", appVersion);
}

public sealed class TestSession(long id, string userId) : IRoomSession
{
    public RoomSessionRouter Router { get; set; } = null!;

    public long Id { get; } = id;

    public string UserId { get; } = userId;

    public List<ServerMessage> Received { get; } = [];

    /// <summary>
    /// AddRange, because decoding a frame yields a sequence of messages.
    /// </summary>
    public void Send(ServerMessage message) => Received.AddRange(RoomWire.DecodeServerFrame(RoomWire.Encode(message)));

    /// <summary>
    /// Single throws unless the encoded message decodes to exactly one message.
    /// </summary>
    public void Do(ClientMessage message) => Router.Handle(RoomWire.DecodeClientFrame(RoomWire.Encode(message)).Single());

    public void Join(string room, RoomOptions? options = null, LobbyId? lobby = null) =>
        Do(new JoinOrCreateRoom(room, options ?? new RoomOptions(), lobby ?? LobbyId.DefaultLobby));

    public void SetRoom(string key, object? value, bool webForward = false) => Do(new SetRoomProperties(new PropertyTable { { key, value } }, webForward));

    public void SetPlayer(string key, object? value) => Do(new SetPlayerProperties(new PropertyTable { { key, value } }));

    /// <summary>
    /// Taken from the latest RoomJoined, so it follows a rejoin and throws if the session has not
    /// joined, or if Received was cleared since.
    /// </summary>
    public int Actor => Received.OfType<RoomJoined>().Last().Room.LocalActor;

    /// <summary>The lobby list as a client keeps it: the last full list with every later change applied.</summary>
    public List<RoomInfo> Listed
    {
        get
        {
            var list = new List<RoomInfo>();
            foreach (var message in Received)
            {
                // A full list replaces everything gathered so far; changes arriving before one are
                // applied to an empty list.
                if (message is RoomList full) list = full.Rooms;
                else if (message is RoomListChanged change) list = RoomLists.Apply(list, change);
            }
            return list;
        }
    }

    public List<T> All<T>() where T : ServerMessage => Received.OfType<T>().ToList();

    /// <summary>
    /// Throws when no message of this type was received, which fails the test without a separate
    /// assertion.
    /// </summary>
    public T Last<T>() where T : ServerMessage => Received.OfType<T>().Last();
}
