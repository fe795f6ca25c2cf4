namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// The observer of one line to a grain: takes its numbered deliveries and hands them to the node's
/// connections in sequence, holding any that arrive early until the gap is filled. Each line has
/// its own, so the deliveries of different rooms are handed over side by side.
/// </summary>
internal sealed class LinkDeliveries(long link, Action<long, byte[]> send) : INodeObserver
{
    private readonly Dictionary<long, Delivery[]> _early = [];
    private long _next = 1;

    public Task Deliver(long line, long sequence, Delivery[] deliveries)
    {
        if (line != link) return Task.CompletedTask;
        lock (_early)
        {
            if (sequence < _next) return Task.CompletedTask;
            _early[sequence] = deliveries;
            while (_early.Remove(_next, out var due))
            {
                Hand(due);
                _next++;
            }
        }
        return Task.CompletedTask;
    }

    private void Hand(Delivery[] deliveries)
    {
        foreach (var delivery in deliveries)
            foreach (var id in delivery.Connections)
                send(id, delivery.Frame);
    }
}
