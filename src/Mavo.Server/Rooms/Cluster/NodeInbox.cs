namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// This node's one observer: the batches other nodes' grains send it, each handed to the line it is
/// for. A line that closed meanwhile has no member left to give them to.
/// </summary>
internal sealed class NodeInbox : INodeObserver
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, LinkDeliveries> _lines = new();

    public void Open(long link, LinkDeliveries deliveries) => _lines[link] = deliveries;

    public void Close(long link) => _lines.TryRemove(link, out _);

    public LinkDeliveries? Line(long link) => _lines.GetValueOrDefault(link);

    public Task Deliver(DeliveryBatch[] batches)
    {
        foreach (var batch in batches)
            if (_lines.TryGetValue(batch.Link, out var line)) line.Deliver(batch);
        return Task.CompletedTask;
    }
}
