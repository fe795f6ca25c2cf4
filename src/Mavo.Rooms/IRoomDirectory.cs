using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>A handle on a room that runs wherever its host runs it (inline, on a room thread, on another node).</summary>
public interface IRoomRef
{
    /// <summary>
    /// Runs <paramref name="work"/> on the room's thread, in posting order. Work that reaches a
    /// closed room goes on to the room that replaced it, created when <paramref name="create"/> is set.
    /// </summary>
    void Post(Action<Room> work, bool create = false);

    /// <summary>
    /// As <see cref="Post(Action{Room}, bool)"/>, with the work's data passed beside it, so a static
    /// work need not capture it; a host that queues work can then carry both without a closure.
    /// </summary>
    void Post<TState>(Action<Room, TState> work, TState state, bool create = false) => Post(room => work(room, state), create);
}

/// <summary>A handle on a lobby; like <see cref="IRoomRef"/>, work that reaches a closed lobby goes on to its successor.</summary>
public interface ILobbyRef
{
    void Post(Action<Lobby> work);
}

/// <summary>The rooms and lobbies of one application id and version, addressed by name.</summary>
public interface IRoomDirectory
{
    IRoomClock Clock { get; }

    RoomServiceSettings Settings { get; }

    IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options);

    IRoomRef? Find(string name);

    /// <summary>The lobby of that name and type, created when needed. A poster keeps its handle so its work stays in order.</summary>
    ILobbyRef GetLobby(LobbyId lobby);
}
