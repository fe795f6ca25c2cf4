/*
 * Checks how an outbox packs (frame, connection) pairs and how it gives them up. Add collects the
 * pairs; Take returns them as one batch, while HandTo passes them one by one to a callback, and
 * both leave the outbox empty. The same additions feed both tests, so the packed and the direct
 * way are held to the same order.
 */
using Mavo.Server.Rooms.Cluster;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public class DeliveryOutboxTests
{
    /// <summary>
    /// Shared arrays, because the cases depend on array identity: using A twice means the same
    /// message, while a fresh [1] does not.
    /// </summary>
    private static readonly byte[] A = [1], B = [2];

    // What was added, as (frame, connection), and the batch it makes: frames, counts, connections.
    public static TheoryData<(byte[] Frame, long Connection)[], byte[][], int[], long[]> Cases => new()
    {
        { [(A, 10), (A, 11), (A, 12)], [A], [3], [10, 11, 12] },
        { [(A, 10), (B, 10), (A, 11)], [A, B, A], [1, 1, 1], [10, 10, 11] },
        { [(A, 10), (A, 11), (B, 11), (B, 10)], [A, B], [2, 2], [10, 11, 11, 10] },
        // An equal frame that is another array is another message.
        { [(A, 10), ([1], 11)], [A, [1]], [1, 1], [10, 11] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_broadcasts_connections_share_its_frame_and_the_order_of_sending_is_kept((byte[] Frame, long Connection)[] added, byte[][] frames, int[] counts, long[] connections)
    {
        var outbox = new DeliveryOutbox();
        foreach (var (frame, connection) in added) outbox.Add(frame, connection);

        var batch = outbox.Take();

        Assert.Equal(frames, batch.Frames);
        // The room's frame itself travels, not a copy.
        Assert.Same(added[0].Frame, batch.Frames[0]);
        // Counts cut the flat connection list into runs. In the third case [2, 2] gives
        // connections 10 and 11 to A, then 11 and 10 to B; in the second, A returns after B and
        // starts a run of its own.
        Assert.Equal(counts, batch.Counts);
        Assert.Equal(connections, batch.Connections);
        Assert.True(outbox.IsEmpty);
        Assert.Empty(outbox.Take().Frames);
    }

    public static TheoryData<(byte[] Frame, long Connection)[]> Additions()
    {
        var additions = new TheoryData<(byte[] Frame, long Connection)[]>();
        // Keeps only the first column, what was added; the expected batch has no meaning for a
        // direct hand-over.
        foreach (var row in Cases) additions.Add(((byte[] Frame, long Connection)[])row[0]);
        return additions;
    }

    [Theory]
    [MemberData(nameof(Additions))]
    public void Handed_over_directly_each_connection_gets_its_frames_in_the_order_they_were_added((byte[] Frame, long Connection)[] added)
    {
        var outbox = new DeliveryOutbox();
        foreach (var (frame, connection) in added) outbox.Add(frame, connection);
        var handed = new List<(long, byte[])>();

        outbox.HandTo((connection, frame) => handed.Add((connection, frame)));

        Assert.Equal(added.Select(a => (a.Connection, a.Frame)), handed);
        Assert.All(handed, (h, i) => Assert.Same(added[i].Frame, h.Item2));
        Assert.True(outbox.IsEmpty);
    }
}
