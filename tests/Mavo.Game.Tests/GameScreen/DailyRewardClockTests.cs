/*
 * Checks DailyRewardClock against a fixed moment, so no result depends on the machine's clock.
 * NextAfter gives the moment 24 hours on, ToStored and ReadStored carry it through text, and IsDue
 * compares it with the current time.
 */
using Mavo.Game.Menus;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class DailyRewardClockTests
{
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0);

    [Fact]
    public void Stored_moment_round_trips_as_decimal_ticks()
    {
        var next = DailyRewardClock.NextAfter(Now);
        var stored = DailyRewardClock.ToStored(next);

        Assert.Equal(Now.AddHours(24).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), stored);
        Assert.Equal(next, DailyRewardClock.ReadStored(stored));
    }

    /// <summary>
    /// The limit is inclusive: 86,399 seconds later is not yet due, 86,400 is.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(24 * 3600 - 1, false)]
    [InlineData(24 * 3600, true)]
    [InlineData(30 * 3600, true)]
    public void Due_once_24_hours_have_passed_on_the_local_clock(int secondsLater, bool due)
    {
        var next = DailyRewardClock.NextAfter(Now);
        Assert.Equal(due, DailyRewardClock.IsDue(Now.AddSeconds(secondsLater), next));
    }

    /// <summary>
    /// Unreadable text becomes zero ticks, which lies before Now. The row of twenty nines overflows
    /// a long, and 3155378976000000000 is one tick past DateTime.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("-5")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    [InlineData("3155378976000000000")]
    public void Unreadable_stored_value_is_due_at_once(string? stored)
    {
        var next = DailyRewardClock.ReadStored(stored);
        Assert.Equal(0, next.Ticks);
        Assert.True(DailyRewardClock.IsDue(Now, next));
    }
}
