/*
 * Fills a hashing pool of one worker and one queue place, then checks that a third job is refused
 * while the first two still finish.
 */
namespace Mavo.Backend.Tests.Backend;

public sealed class HashingPoolTests
{
    [Fact]
    public async Task A_full_queue_refuses_at_once_and_the_queued_work_still_runs()
    {
        var pool = new HashingPool(concurrency: 1, queueLimit: 1);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var running = pool.RunAsync(() =>
        {
            started.Set();
            release.Wait();
            return 1;
        });
        // Waiting until the first job is really running keeps it out of the queue, so the second
        // job takes the only place there.
        started.Wait();
        var queued = pool.RunAsync(() => 2);

        // This is awaited before the release, so a pool that waited for room instead of refusing
        // would hang here.
        var refused = await pool.RunAsync(() => 3);
        release.Set();

        Assert.Equal("ServiceBusy", refused.Error?.Code);
        Assert.Equal(503, refused.Error?.Status);
        Assert.Equal((1, 2), ((await running).Value, (await queued).Value));
        // Two jobs completed, one was refused and none is left pending.
        Assert.Equal((2L, 1L, 0), (pool.Completed, pool.Refused, pool.Pending));
    }
}
