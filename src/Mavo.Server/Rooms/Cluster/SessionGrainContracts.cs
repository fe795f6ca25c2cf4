using Mavo.Protocol.Rooms;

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
    Task Deliver(long link, long sequence, DeliveryBatch batch);
}

/// <summary>
/// One request of one connection, or its close (no request). A grain of the node that sends it gets
/// the command itself (it is immutable, so a call within the node passes it as it is) and reads
/// <see cref="Request"/>; one of another node reads the request encoded in <see cref="Message"/>.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class SessionCommand
{
    [Id(0)] public long Connection { get; init; }
    [Id(1)] public string UserId { get; init; } = "";
    [Id(2)] public string NickName { get; init; } = "";
    [Id(3)] public byte[]? Message { get; init; }

    /// <summary>False when the request takes the session away from this grain (to another room or lobby).</summary>
    [Id(4)] public bool Stays { get; init; }

    /// <summary>The request as the node read it; never leaves the node.</summary>
    [field: NonSerialized] public ClientMessage? Request { get; init; }

    /// <summary>The request, or null when the connection closed.</summary>
    public ClientMessage? Read() => Request ?? (Message is { } json ? RoomWire.DecodeClientMessage(json) : null);

    /// <summary>The command as it travels to another node.</summary>
    public SessionCommand Encoded() => Request is null
        ? this
        : new SessionCommand { Connection = Connection, UserId = UserId, NickName = NickName, Message = RoomWire.Encode(Request), Stays = Stays };
}

/// <summary>
/// What a grain has for one node's connections, in order: frame i goes to the next
/// <c>Counts[i]</c> connections of <see cref="Connections"/>. A frame the room broadcast to several of
/// the node's connections travels once, and the batch is three arrays whatever it holds.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class DeliveryBatch
{
    [Id(0)] public byte[][] Frames { get; init; } = [];
    [Id(1)] public int[] Counts { get; init; } = [];
    [Id(2)] public long[] Connections { get; init; } = [];

    public void HandTo(Action<long, byte[]> send) => HandOver(Frames, Counts, Connections, send);

    /// <summary>Each frame to the run of connections counted for it, in order.</summary>
    internal static void HandOver(ReadOnlySpan<byte[]> frames, ReadOnlySpan<int> counts, ReadOnlySpan<long> connections, Action<long, byte[]> send)
    {
        var next = 0;
        for (var i = 0; i < frames.Length; i++)
            for (var end = next + counts[i]; next < end; next++) send(connections[next], frames[i]);
    }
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
