using Mavo.Rooms;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// A room or lobby another grain serves. A grain's router still sees requests that take its
/// session elsewhere (it leaves here); the part meant for the other grain reaches it from the node.
/// </summary>
internal sealed class UnservedRef : IRoomRef, ILobbyRef
{
    public static readonly UnservedRef Instance = new();

    public void Post(Action<Room> work, bool create = false)
    {
    }

    public void Post(Action<Lobby> work)
    {
    }
}
