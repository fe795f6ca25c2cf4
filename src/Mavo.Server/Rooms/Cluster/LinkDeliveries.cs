namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// The observer of one line to a grain: takes its numbered batches and hands them to the node's
/// connections in sequence, holding any that arrive early until the gap is filled. Each line has
/// its own, so the deliveries of different rooms are handed over side by side. A grain on this
/// node hands its outbox over directly instead (in its turns, so in order, and no batch is made).
/// </summary>
internal sealed class LinkDeliveries(long link, Action<long, byte[]> send) : INodeObserver
{
    private readonly Dictionary<long, DeliveryBatch> _early = [];
    private long _next = 1;

    public void Deliver(DeliveryOutbox outbox)
    {
        lock (_early) outbox.HandTo(send);
    }

    public Task Deliver(long line, long sequence, DeliveryBatch batch)
    {
        if (line != link) return Task.CompletedTask;
        lock (_early)
        {
            if (sequence < _next) return Task.CompletedTask;
            _early[sequence] = batch;
            while (_early.Remove(_next, out var due))
            {
                due.HandTo(send);
                _next++;
            }
        }
        return Task.CompletedTask;
    }
}
