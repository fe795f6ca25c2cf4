using Mavo.Protocol.Rooms;
using Microsoft.Extensions.Options;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// This node's side of the cluster: one link per room or lobby grain its connections are in, one
/// observer for all of them, and the refresh that keeps the node subscribed where it has members.
/// </summary>
internal sealed class ClusterNode(IGrainFactory grains, IOptions<ClusterTiming> timing, ILogger<ClusterNode> logger)
{
    private readonly Dictionary<string, GrainLink> _links = new(StringComparer.Ordinal);
    private NodeDeliveries? _deliveries;
    private INodeObserver? _observer;

    public string Id { get; } = Guid.NewGuid().ToString("N");

    public ClusterTiming Timing => timing.Value;

    /// <summary>Held here for the node's life: a grain keeps only a reference, the node keeps the object.</summary>
    public INodeObserver Observer => _observer ?? throw new InvalidOperationException("The cluster node is not started.");

    public int LinkCount
    {
        get { lock (_links) return _links.Count; }
    }

    public void Start(RoomServer server)
    {
        _deliveries = new NodeDeliveries((id, frame) => server.Connection(id)?.Enqueue(frame));
        _observer = grains.CreateObjectReference<INodeObserver>(_deliveries);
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
        _deliveries?.Forget(link.Id);
        return true;
    }

    public void Lost(GrainLink link, string why)
    {
        logger.LogWarning("Lost the grain {Grain}: {Why}", link.Key, why);
        lock (_links)
            if (_links.TryGetValue(link.Key, out var current) && current == link) _links.Remove(link.Key);
        _deliveries?.Forget(link.Id);
    }

    public Task RefreshAsync()
    {
        GrainLink[] links;
        lock (_links) links = [.. _links.Values];
        return Task.WhenAll(links.Select(l => l.RefreshAsync()));
    }
}
