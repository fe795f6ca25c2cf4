/*
 * Checks that one link's deliveries reach connections in sequence whatever order the batches
 * arrive in. Each test records what the line hands over as "connection:first frame byte", so a
 * single list shows both order and repeats.
 */
using Mavo.Server.Rooms.Cluster;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public class LinkDeliveriesTests
{
    // Three numbered batches of line 7: 1 → connection 10; 2 → 10 and 11 (one frame), then 12; 3 → 11.
    private static readonly Dictionary<long, DeliveryBatch> Batches = new()
    {
        [1] = Batch(([1], [10])),
        [2] = Batch(([2], [10, 11]), ([3], [12])),
        [3] = Batch(([4], [11])),
    };

    /// <summary>
    /// The batches unpacked in order: batch 2 gives 10:2 and 11:2 from its shared frame, then 12:3.
    /// </summary>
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
    public async Task Batches_reach_connections_in_sequence_whatever_order_they_arrive_in(long[] arrivals, string[] expected)
    {
        var sent = new List<string>();
        var line = new LinkDeliveries(7, (id, frame) => sent.Add($"{id}:{frame[0]}"));

        // Each arrival is awaited before the next, so Deliver must complete even for a batch held
        // behind a gap; otherwise the [2, 3] case would hang.
        foreach (var sequence in arrivals) await line.Deliver(7, sequence, Batches[sequence]);

        Assert.Equal(expected, sent);
    }

    [Fact]
    public async Task An_earlier_lines_batch_is_not_this_lines()
    {
        var sent = new List<string>();
        var line = new LinkDeliveries(7, (id, frame) => sent.Add($"{id}:{frame[0]}"));

        // Link 8 also starts at sequence 1. Its batch must be ignored without using up that
        // number, or link 7's own first batch would then count as a repeat.
        await line.Deliver(8, 1, Batch(([9], [12])));
        await line.Deliver(7, 1, Batches[1]);

        Assert.Equal(["10:1"], sent);
    }

    private static DeliveryBatch Batch(params (byte[] Frame, long[] Connections)[] frames) => new()
    {
        Frames = [.. frames.Select(f => f.Frame)],
        Counts = [.. frames.Select(f => f.Connections.Length)],
        Connections = [.. frames.SelectMany(f => f.Connections)],
    };
}
