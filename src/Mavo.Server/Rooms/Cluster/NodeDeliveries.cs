using System.Collections.Concurrent;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// This node's one observer: takes the numbered deliveries of each line to a grain and hands them
/// to the node's connections in sequence, holding any that arrive early until the gap is filled.
/// </summary>
internal sealed class NodeDeliveries(Action<long, byte[]> send) : INodeObserver
{
    private readonly ConcurrentDictionary<long, Order> _orders = new();

    public Task Deliver(long link, long sequence, Delivery[] deliveries)
    {
        var order = _orders.GetOrAdd(link, _ => new Order());
        lock (order)
        {
            if (sequence < order.Next) return Task.CompletedTask;
            order.Early[sequence] = deliveries;
            while (order.Early.Remove(order.Next, out var due))
            {
                Hand(due);
                order.Next++;
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>The line is closed.</summary>
    public void Forget(long link) => _orders.TryRemove(link, out _);

    private void Hand(Delivery[] deliveries)
    {
        foreach (var delivery in deliveries)
            foreach (var id in delivery.Connections)
                send(id, delivery.Frame);
    }

    private sealed class Order
    {
        public long Next { get; set; } = 1;
        public Dictionary<long, Delivery[]> Early { get; } = [];
    }
}
