namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// A grain that serves client sessions of several nodes: each node sends its sessions' requests in
/// order and receives what the grain has for them through its one observer.
/// </summary>
public interface ISessionGrain : IGrainWithStringKey
{
    /// <summary>
    /// Keeps the node's observer referenced here; returns the activation's epoch. <paramref name="link"/>
    /// names the node's line to this grain: deliveries on a new line are numbered from 1.
    /// </summary>
    Task<long> Subscribe(string node, long link, INodeObserver observer);

    /// <summary>
    /// Applies the node's requests in order: the line numbers its calls from 1 and keeps several
    /// under way, and a call that comes early waits for the ones before it. A node that knew another
    /// activation (<paramref name="epoch"/> neither 0 nor this one's) is refused: its sessions were lost with it.
    /// </summary>
    Task<long> Apply(string node, long link, INodeObserver observer, long epoch, long sequence, SessionCommand[] commands);

    /// <summary>The node's line has no session here any more.</summary>
    Task Unsubscribe(string node, long link);
}

[Alias("Mavo.RoomGrain")]
public interface IRoomGrain : ISessionGrain;

[Alias("Mavo.LobbyGrain")]
public interface ILobbyGrain : ISessionGrain
{
    Task Upsert(long generation, RoomLine line);

    Task Remove(long generation, string name);
}

/// <summary>Receives, per line to a grain, numbered deliveries for the node's connections.</summary>
public interface INodeObserver : IGrainObserver
{
    Task Deliver(long link, long sequence, Delivery[] deliveries);
}

/// <summary>One request of one connection; <see cref="Message"/> null means the connection closed.</summary>
[GenerateSerializer, Immutable]
public sealed class SessionCommand
{
    [Id(0)] public long Connection { get; init; }
    [Id(1)] public string UserId { get; init; } = "";
    [Id(2)] public string NickName { get; init; } = "";
    [Id(3)] public byte[]? Message { get; init; }

    /// <summary>False when the request takes the session away from this grain (to another room or lobby).</summary>
    [Id(4)] public bool Stays { get; init; }
}

/// <summary>One encoded server message for some of a node's connections.</summary>
[GenerateSerializer, Immutable]
public sealed class Delivery
{
    [Id(0)] public List<long> Connections { get; init; } = [];
    [Id(1)] public byte[] Frame { get; init; } = [];
}

/// <summary>A room's line in its lobby.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomLine
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int PlayerCount { get; init; }
    [Id(2)] public int MaxPlayers { get; init; }
    [Id(3)] public bool IsOpen { get; init; }
    [Id(4)] public bool IsVisible { get; init; }
}
