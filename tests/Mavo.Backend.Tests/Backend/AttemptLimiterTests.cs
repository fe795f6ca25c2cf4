/*
 * Checks that AttemptLimiter counts attempts per key within a time window and forgets keys whose
 * attempts aged out, on a ManualTime clock that the tests move themselves.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class AttemptLimiterTests
{
    [Fact]
    public void Each_key_gets_its_limit_within_the_window()
    {
        var time = new ManualTime();
        var limiter = new AttemptLimiter(2, TimeSpan.FromMinutes(1), time);
        Assert.True(limiter.TryRecord("a"));
        Assert.True(limiter.TryRecord("a"));
        Assert.False(limiter.TryRecord("a"));
        Assert.True(limiter.TryRecord("b"));
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.True(limiter.TryRecord("a"));
        // One attempt already counts in the new window. Reset clears it, so two more fit before
        // the refusal.
        limiter.Reset("a");
        Assert.True(limiter.TryRecord("a"));
        Assert.True(limiter.TryRecord("a"));
        Assert.False(limiter.TryRecord("a"));
    }

    [Fact]
    public void Keys_whose_attempts_aged_out_are_dropped_once_many_are_tracked()
    {
        var time = new ManualTime();
        var limiter = new AttemptLimiter(1, TimeSpan.FromMinutes(1), time);
        // The <= records one key more than PruneAbove, which is what lets the later call drop
        // them.
        for (var i = 0; i <= AttemptLimiter.PruneAbove; i++) limiter.TryRecord("guess" + i);
        time.Advance(TimeSpan.FromMinutes(1));
        limiter.TryRecord("fresh");
        Assert.Equal(1, limiter.TrackedKeys);
    }
}
