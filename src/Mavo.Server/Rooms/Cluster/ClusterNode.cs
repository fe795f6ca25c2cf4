using Mavo.Protocol.Rooms;
using Microsoft.Extensions.Options;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// This node's side of the cluster: one link per room or lobby grain its connections are in, each
/// with its own observer, and the refresh that keeps the node subscribed where it has members.
/// </summary>
internal sealed class ClusterNode(IGrainFactory grains, IOptions<ClusterTiming> timing, ILogger<ClusterNode> logger)
{
    private readonly Dictionary<string, GrainLink> _links = new(StringComparer.Ordinal);
    private Action<long, byte[]>? _send;

    public string Id { get; } = Guid.NewGuid().ToString("N");

    public ClusterTiming Timing => timing.Value;

    public int LinkCount
    {
        get { lock (_links) return _links.Count; }
    }

    public void Start(RoomServer server)
    {
        _send = (id, frame) => server.Connection(id)?.Enqueue(frame);
    }

    /// <summary>
    /// A line's observer: the line holds the object for as long as it lives, a grain only the
    /// reference; observers take their calls one at a time, so each line has its own.
    /// </summary>
    public (LinkDeliveries Deliveries, INodeObserver Observer) Observe(long link)
    {
        var deliveries = new LinkDeliveries(link, _send ?? throw new InvalidOperationException("The cluster node is not started."));
        return (deliveries, grains.CreateObjectReference<INodeObserver>(deliveries));
    }

    public GrainLink Room(ILinkMember member, string appId, string appVersion, string name) =>
        Link(member, GrainKeys.Room(appId, appVersion, name), key => grains.GetGrain<IRoomGrain>(key), afterLoss: false);

    /// <param name="afterLoss">The lobby's grain was just lost: a new line waits a refresh before its first call, so a
    /// node not yet declared dead is not asked again and again.</param>
    public GrainLink Lobby(ILinkMember member, string appId, string appVersion, LobbyId lobby, bool afterLoss = false) =>
        Link(member, GrainKeys.Lobby(appId, appVersion, lobby), key => grains.GetGrain<ILobbyGrain>(key), afterLoss);

    private GrainLink Link(ILinkMember member, string key, Func<string, ISessionGrain> grain, bool afterLoss)
    {
        lock (_links)
        {
            if (_links.TryGetValue(key, out var link) && link.Join(member)) return link;
            _links[key] = link = new GrainLink(this, key, grain(key), afterLoss ? TimeSpan.FromMilliseconds(Timing.ClusterRefreshMs) : TimeSpan.Zero);
            link.Join(member);
            return link;
        }
    }

    /// <summary>Takes out a link that has no member left, unless one joined meanwhile.</summary>
    public bool Close(GrainLink link, Func<bool> tryClose)
    {
        lock (_links)
        {
            if (!_links.TryGetValue(link.Key, out var current) || current != link || !tryClose()) return false;
            _links.Remove(link.Key);
        }
        grains.DeleteObjectReference<INodeObserver>(link.Observer);
        return true;
    }

    public void Lost(GrainLink link, string why)
    {
        logger.LogWarning("Lost the grain {Grain}: {Why}", link.Key, why);
        lock (_links)
            if (_links.TryGetValue(link.Key, out var current) && current == link) _links.Remove(link.Key);
        grains.DeleteObjectReference<INodeObserver>(link.Observer);
    }

    public Task RefreshAsync()
    {
        GrainLink[] links;
        lock (_links) links = [.. _links.Values];
        return Task.WhenAll(links.Select(l => l.RefreshAsync()));
    }
}
