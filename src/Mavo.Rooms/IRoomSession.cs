using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>One authenticated client connection as rooms and lobbies see it.</summary>
public interface IRoomSession
{
    long Id { get; }

    string UserId { get; }

    /// <summary>Queues a message for this client; never blocks the caller.</summary>
    void Send(ServerMessage message);
}

/// <summary>What a room or lobby hands to its host: fan-out, listings, closing and web-hook forwarding.</summary>
public interface IRoomOutput
{
    /// <summary>Sends one message to several sessions (hosts encode it once).</summary>
    void Broadcast(IReadOnlyList<IRoomSession> sessions, ServerMessage message);

    /// <summary>The room's line in its lobby changed.</summary>
    void Listed(Room room, RoomInfo info);

    /// <summary>The room is gone: drop it from the directory and its lobby.</summary>
    void Closed(Room room);

    void Forward(WebHookEvent update);

    /// <summary>Runs work on this room's thread later; dropped when the room has closed by then. Callable from any thread.</summary>
    void Later(Room room, Action<Room> work);

    /// <summary>
    /// The room has a time to live running out at <paramref name="dueMs"/>: a host that does not visit
    /// every room on each tick calls its <see cref="Room.Update"/> then. Hosts that visit all rooms ignore it.
    /// </summary>
    void Due(Room room, long dueMs)
    {
    }
}

/// <summary>Everything a room needs from where it runs.</summary>
public sealed record RoomContext(IRoomClock Clock, RoomServiceSettings Settings, IRoomOutput Output, string AppId, string AppVersion);
