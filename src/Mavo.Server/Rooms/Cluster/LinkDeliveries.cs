namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// The deliveries of one line to a grain: takes its numbered batches and hands them to the node's
/// connections in sequence, holding any that arrive early until the gap is filled. A grain on this
/// node hands its outbox over directly instead (in its turns, so in order, and no batch is made);
/// other nodes' batches come through the node's inbox.
/// </summary>
internal sealed class LinkDeliveries(Action<long, byte[]> send)
{
    private readonly Dictionary<long, DeliveryBatch> _early = [];
    private long _next = 1;

    public void Deliver(DeliveryOutbox outbox)
    {
        lock (_early) outbox.HandTo(send);
    }

    public void Deliver(DeliveryBatch batch)
    {
        lock (_early)
        {
            if (batch.Sequence < _next) return;
            _early[batch.Sequence] = batch;
            while (_early.Remove(_next, out var due))
            {
                Hand(due);
                _next++;
            }
        }
    }

    private void Hand(DeliveryBatch batch)
    {
        var next = 0;
        for (var i = 0; i < batch.Frames.Length; i++)
        {
            var frame = batch.Frames[i];
            for (var end = next + batch.Counts[i]; next < end; next++) send(batch.Connections[next], frame);
        }
    }
}
