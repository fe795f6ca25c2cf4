using Mavo.Protocol.Rooms;
using Microsoft.Extensions.Options;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// This node's side of the cluster: one link per room or lobby grain its connections are in, the
/// inbox their deliveries from other nodes arrive at, the courier that carries this node's grains'
/// deliveries to the others, and the refresh that keeps the node subscribed where it has members.
/// </summary>
internal sealed class ClusterNode : IDeliveryRoutes
{
    private readonly IGrainFactory _grains;
    private readonly IOptions<ClusterTiming> _timing;
    private readonly ILogger<ClusterNode> _logger;
    private readonly Dictionary<string, GrainLink> _links = new(StringComparer.Ordinal);
    private readonly NodeInbox _inbox = new();
    // Made once the silo runs, and held for the node's life: a grain's reference to it does not keep it alive.
    private readonly Lazy<INodeObserver> _inboxReference;
    private readonly DeliveryCourier _courier;
    // The grains active on this node, by key, with their activation's epoch.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _hosted = new(StringComparer.Ordinal);
    private Action<long, byte[]>? _send;

    public ClusterNode(IGrainFactory grains, IOptions<ClusterTiming> timing, ILogger<ClusterNode> logger)
    {
        (_grains, _timing, _logger) = (grains, timing, logger);
        _inboxReference = new(() => grains.CreateObjectReference<INodeObserver>(_inbox));
        var gather = TimeSpan.FromMilliseconds(Math.Max(0, Timing.ClusterGatherMs));
        _courier = new DeliveryCourier(Timing.CallTimeout, () => Task.Delay(gather));
    }

    public string Id { get; } = Guid.NewGuid().ToString("N");

    public ClusterTiming Timing => _timing.Value;

    /// <summary>The reference to this node's inbox the grains call.</summary>
    public INodeObserver Inbox => _inboxReference.Value;

    public int LinkCount
    {
        get { lock (_links) return _links.Count; }
    }

    public void Start(RoomServer server)
    {
        _send = (id, frame) => server.Connection(id)?.Enqueue(frame);
    }

    /// <summary>Opens a line's deliveries in the inbox, until the line closes or is lost.</summary>
    public void Observe(long link) => _inbox.Open(link, new LinkDeliveries(_send ?? throw new InvalidOperationException("The cluster node is not started.")));

    public LinkDeliveries? Local(string node, long link) => node == Id ? _inbox.Line(link) : null;

    public Task Send(string node, INodeObserver inbox, DeliveryBatch batch) => _courier.Send(node, inbox, batch);

    public void Hosting(string grain, long epoch) => _hosted[grain] = epoch;

    public void NoLongerHosting(string grain, long epoch) => _hosted.TryRemove(new KeyValuePair<string, long>(grain, epoch));

    /// <summary>Whether the activation that answered with <paramref name="epoch"/> runs on this node (false while none has answered).</summary>
    public bool Hosts(string grain, long epoch) => epoch != 0 && _hosted.TryGetValue(grain, out var hosted) && hosted == epoch;

    public GrainLink Room(ILinkMember member, string appId, string appVersion, string name) =>
        Link(member, GrainKeys.Room(appId, appVersion, name), key => _grains.GetGrain<IRoomGrain>(key), afterLoss: false);

    /// <param name="afterLoss">The lobby's grain was just lost: a new line waits a refresh before its first call, so a
    /// node not yet declared dead is not asked again and again.</param>
    public GrainLink Lobby(ILinkMember member, string appId, string appVersion, LobbyId lobby, bool afterLoss = false) =>
        Link(member, GrainKeys.Lobby(appId, appVersion, lobby), key => _grains.GetGrain<ILobbyGrain>(key), afterLoss);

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
        _logger.LogWarning("Lost the grain {Grain}: {Why}", link.Key, why);
        lock (_links)
            if (_links.TryGetValue(link.Key, out var current) && current == link) _links.Remove(link.Key);
        Forget(link);
    }

    private void Forget(GrainLink link) => _inbox.Close(link.Id);

    public Task RefreshAsync()
    {
        GrainLink[] links;
        lock (_links) links = [.. _links.Values];
        return Task.WhenAll(links.Select(l => l.RefreshAsync()));
    }
}
