using Mavo.Server.Rooms.Cluster;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public class LinkDeliveriesTests
{
    // Three numbered batches of line 7: 1 → connection 10; 2 → 10 and 11 (one frame), then 12; 3 → 11.
    private static readonly Dictionary<long, DeliveryBatch> Batches = new()
    {
        [1] = Batch(7, 1, ([1], [10])),
        [2] = Batch(7, 2, ([2], [10, 11]), ([3], [12])),
        [3] = Batch(7, 3, ([4], [11])),
    };

    private static readonly string[] InSequence = ["10:1", "10:2", "11:2", "12:3", "11:4"];

    public static TheoryData<long[], string[]> Arrivals => new()
    {
        { [1, 2, 3], InSequence },
        { [2, 1, 3], InSequence },
        { [3, 2, 1], InSequence },
        { [1, 3, 2], InSequence },
        // A repeated batch is handed over once.
        { [1, 1, 2, 2, 3, 1], InSequence },
        // A gap holds what follows it.
        { [2, 3], [] },
        { [1, 3], ["10:1"] },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Batches_reach_connections_in_sequence_whatever_order_they_arrive_in(long[] arrivals, string[] expected)
    {
        var sent = new List<string>();
        var line = new LinkDeliveries((id, frame) => sent.Add($"{id}:{frame[0]}"));

        foreach (var sequence in arrivals) line.Deliver(Batches[sequence]);

        Assert.Equal(expected, sent);
    }

    [Fact]
    public async Task The_inbox_hands_each_batch_to_its_line_and_drops_a_closed_lines()
    {
        var sent = new List<string>();
        var inbox = new NodeInbox();
        inbox.Open(7, new LinkDeliveries((id, frame) => sent.Add($"7 {id}:{frame[0]}")));
        inbox.Open(8, new LinkDeliveries((id, frame) => sent.Add($"8 {id}:{frame[0]}")));
        inbox.Open(9, new LinkDeliveries((id, frame) => sent.Add($"9 {id}:{frame[0]}")));
        inbox.Close(9);

        await inbox.Deliver([Batches[2], Batch(8, 1, ([5], [20])), Batch(9, 1, ([6], [30])), Batches[1], Batch(5, 1, ([7], [40]))]);

        Assert.Equal(["8 20:5", "7 10:1", "7 10:2", "7 11:2", "7 12:3"], sent);
    }

    internal static DeliveryBatch Batch(long link, long sequence, params (byte[] Frame, long[] Connections)[] frames) => new()
    {
        Link = link,
        Sequence = sequence,
        Frames = [.. frames.Select(f => f.Frame)],
        Counts = [.. frames.Select(f => f.Connections.Length)],
        Connections = [.. frames.SelectMany(f => f.Connections)],
    };
}
