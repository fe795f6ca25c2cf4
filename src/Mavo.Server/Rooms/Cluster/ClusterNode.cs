using System.Collections.Concurrent;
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
    // Every open line's deliveries, for the grains of this node to hand theirs over without a call.
    private readonly ConcurrentDictionary<long, LinkDeliveries> _deliveries = new();
    // The grains active on this node, by key, with their activation's epoch.
    private readonly ConcurrentDictionary<string, long> _hosted = new(StringComparer.Ordinal);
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
        _deliveries[link] = deliveries;
        return (deliveries, grains.CreateObjectReference<INodeObserver>(deliveries));
    }

    /// <summary>The deliveries of an open line of this node, or null (another node's, or closed).</summary>
    public LinkDeliveries? Local(string node, long link) => node == Id && _deliveries.TryGetValue(link, out var deliveries) ? deliveries : null;

    public void Hosting(string grain, long epoch) => _hosted[grain] = epoch;

    public void NoLongerHosting(string grain, long epoch) => _hosted.TryRemove(new KeyValuePair<string, long>(grain, epoch));

    /// <summary>Whether the activation that answered with <paramref name="epoch"/> runs on this node (false while none has answered).</summary>
    public bool Hosts(string grain, long epoch) => epoch != 0 && _hosted.TryGetValue(grain, out var hosted) && hosted == epoch;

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
        Forget(link);
        return true;
    }

    public void Lost(GrainLink link, string why)
    {
        logger.LogWarning("Lost the grain {Grain}: {Why}", link.Key, why);
        lock (_links)
            if (_links.TryGetValue(link.Key, out var current) && current == link) _links.Remove(link.Key);
        Forget(link);
    }

    private void Forget(GrainLink link)
    {
        _deliveries.TryRemove(link.Id, out _);
        grains.DeleteObjectReference<INodeObserver>(link.Observer);
    }

    public Task RefreshAsync()
    {
        GrainLink[] links;
        lock (_links) links = [.. _links.Values];
        return Task.WhenAll(links.Select(l => l.RefreshAsync()));
    }
}
