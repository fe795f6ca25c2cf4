/*
 * Checks that NodeDeliveries passes frames on in sequence for each link, holding early ones back
 * and dropping repeats.
 */
using Mavo.Server.Rooms.Cluster;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public class NodeDeliveriesTests
{
    [Fact]
    public async Task Deliveries_reach_connections_in_sequence_whatever_order_they_arrive_in()
    {
        var sent = new List<string>();
        var node = new NodeDeliveries((id, frame) => sent.Add($"{id}:{frame[0]}"));

        await node.Deliver(7, 2, [Frame(2, 10, 11)]);
        Assert.Empty(sent);
        // Number 1 releases the waiting number 2, giving 10:1, 10:2, 11:2. The repeat adds
        // nothing, and link 8 starts its own count at 1, so its frame goes out at once.
        await node.Deliver(7, 1, [Frame(1, 10)]);
        await node.Deliver(7, 1, [Frame(1, 10)]);
        await node.Deliver(8, 1, [Frame(9, 12)]);
        await node.Deliver(7, 3, [Frame(3, 11)]);

        Assert.Equal(["10:1", "10:2", "11:2", "12:9", "11:3"], sent);
    }

    private static Delivery Frame(byte value, params long[] connections) => new() { Connections = [.. connections], Frame = [value] };
}
