using Mavo.Server.Rooms.Cluster;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public class LinkDeliveriesTests
{
    [Fact]
    public async Task Deliveries_reach_connections_in_sequence_whatever_order_they_arrive_in()
    {
        var sent = new List<string>();
        var line = new LinkDeliveries(7, (id, frame) => sent.Add($"{id}:{frame[0]}"));

        await line.Deliver(7, 2, [Frame(2, 10, 11)]);
        Assert.Empty(sent);
        await line.Deliver(7, 1, [Frame(1, 10)]);
        await line.Deliver(7, 1, [Frame(1, 10)]);
        // An earlier line's delivery is not this line's.
        await line.Deliver(8, 3, [Frame(9, 12)]);
        await line.Deliver(7, 3, [Frame(3, 11)]);

        Assert.Equal(["10:1", "10:2", "11:2", "11:3"], sent);
    }

    private static Delivery Frame(byte value, params long[] connections) => new() { Connections = [.. connections], Frame = [value] };
}
