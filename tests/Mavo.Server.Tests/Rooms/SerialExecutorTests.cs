/*
 * Tests the queue that guards a room's state: work runs one item at a time, in each poster's
 * order, and a full queue refuses requests but not the service's own work. The first test races
 * many threads; the second blocks the executor with a running item, so the queue fills in a known
 * way.
 */
using Mavo.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class SerialExecutorTests
{
    private sealed class Probe
    {
        public int Inside;
        public bool Overlapped;
        /// <summary>
        /// A plain list without a lock, so it relies on the executor to keep its writers apart.
        /// </summary>
        public readonly List<(int Poster, int Seq)> Seen = [];
    }

    [Fact]
    public async Task Work_from_many_threads_runs_one_at_a_time_in_each_posters_order()
    {
        var probe = new Probe();
        var executor = new SerialExecutor<Probe>(probe, NullLogger.Instance);
        const int posters = 8, each = 20_000;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Counts the 160,000 main items only; the extra ones posted from inside are left out.
        var remaining = posters * each;

        var threads = Enumerable.Range(0, posters).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
            {
                var seq = i;
                executor.Post(state =>
                {
                    // Any value but 1 means that another item is running at this moment.
                    if (Interlocked.Increment(ref state.Inside) != 1) state.Overlapped = true;
                    state.Seen.Add((p, seq));
                    // Work may post more work to its own executor; it runs after, never inside.
                    if (seq % 1000 == 0) executor.Post(s => s.Seen.Add((-1, 0)));
                    Interlocked.Decrement(ref state.Inside);
                    if (Interlocked.Decrement(ref remaining) == 0) done.SetResult();
                });
            }
        })).ToArray();
        await Task.WhenAll(threads);
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(probe.Overlapped);
        var byPoster = probe.Seen.Where(s => s.Poster >= 0).GroupBy(s => s.Poster).ToList();
        Assert.Equal(posters, byPoster.Count);
        Assert.All(byPoster, g => Assert.Equal(Enumerable.Range(0, each), g.Select(s => s.Seq)));
    }

    [Fact]
    public async Task A_full_queue_refuses_requests_but_takes_the_services_own_work()
    {
        var seen = new List<int>();
        var executor = new SerialExecutor<List<int>>(seen, NullLogger.Instance, capacity: 3);
        using var release = new ManualResetEventSlim();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // An idle executor runs work on the posting thread, so Task.Run keeps the blocking item
        // off the test's own thread. That same thread then drains the queue, so once busy
        // completes, all queued items have run.
        var busy = Task.Run(() => executor.Post(list => { started.SetResult(); release.Wait(TimeSpan.FromSeconds(20)); list.Add(0); }));
        await started.Task.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(executor.TryPost(list => list.Add(1)));
        Assert.True(executor.TryPost(list => list.Add(2)));
        // The running item and the two queued ones make up the capacity of 3.
        Assert.False(executor.TryPost(list => list.Add(-1)));
        executor.Post(list => list.Add(3));
        release.Set();
        await busy.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal([0, 1, 2, 3], seen);
        Assert.Equal(0, executor.QueuedCount);
        // With the queue drained there is room again, and the item runs before TryPost returns, so
        // its result can be read at once.
        Assert.True(executor.TryPost(list => list.Add(4)));
        Assert.Equal(4, seen[^1]);
    }
}
