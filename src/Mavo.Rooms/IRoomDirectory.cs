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
}

/// <summary>The rooms and lobbies of one application id and version, addressed by name.</summary>
public interface IRoomDirectory
{
    IRoomClock Clock { get; }

    RoomServiceSettings Settings { get; }

    IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options);

    IRoomRef? Find(string name);

    /// <summary>Runs <paramref name="work"/> on the lobby's thread, creating the lobby when needed.</summary>
    void PostToLobby(LobbyId lobby, Action<Lobby> work);
}
