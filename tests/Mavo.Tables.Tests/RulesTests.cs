/*
 * Pins down the table rules that need no room: the text of past draws, bot steering and seating,
 * the claim on a shared number and the turn's timing. The rules are called directly with plain
 * values, and random sources are passed in as functions, so a test can script or seed them.
 */
using Xunit;

namespace Mavo.Tables.Tests;

public class RulesTests
{
    /// <summary>
    /// The text runs from oldest to newest with a slash after each number. A fourth number pushes
    /// out the oldest, entries that aren't board numbers are dropped on the way, and a drawn 0 or
    /// 37 leaves the text as it was.
    /// </summary>
    [Theory]
    [InlineData(null, 7, "7/")]
    [InlineData("", 7, "7/")]
    [InlineData("7/30/", 12, "7/30/12/")]
    [InlineData("7/30/12/", 5, "30/12/5/")]
    [InlineData("1/2/3/4/5/", 6, "4/5/6/")]
    [InlineData("7/x/40/0/12/", 5, "7/12/5/")]
    [InlineData("7/30/12/", 0, "7/30/12/")]
    [InlineData("7/30/12/", 37, "7/30/12/")]
    public void Last_draws_keep_three_valid_numbers(string? held, int drawn, string expected)
    {
        var text = DrawHistory.Append(held, drawn);

        Assert.Equal(expected, text);
        Assert.True(DrawHistory.Parse(text).Count <= DrawHistory.Kept);
    }

    [Fact]
    public void Last_draws_read_newest_first()
    {
        Assert.Equal([12, 30, 7], DrawHistory.NewestFirst("7/30/12/"));
        Assert.Empty(DrawHistory.NewestFirst(null));
    }

    /// <summary>
    /// The window is that share of 36, rounded down and held within 0 to 36: 90 percent is 32.4, so
    /// 32.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(50f, 18)]
    [InlineData(90f, 32)]
    [InlineData(100f, 36)]
    [InlineData(101f, 36)]
    [InlineData(-1f, 0)]
    public void Steering_window_from_percentage(float percent, int window)
    {
        Assert.Equal(window, BotSteering.PercentageToRange(percent));
    }

    [Fact]
    public void Steering_list_at_full_window_always_aims_at_the_draw()
    {
        Assert.All(BotSteering.CreateWindow(17, 36)!, n => Assert.Equal(17, n));
    }

    [Fact]
    public void Steering_list_at_zero_window_is_the_36_numbers_after_the_draw()
    {
        // Counting on from 36 wraps to 1 and ends at 36 itself, so a zero window still holds the
        // draw once.
        var list = BotSteering.CreateWindow(36, 0)!;

        Assert.Equal(Enumerable.Range(1, 36), list);
    }

    [Fact]
    public void Steering_list_wraps_past_36()
    {
        Assert.Equal(Enumerable.Repeat(35, 32).Concat([36, 1, 2, 3]), BotSteering.CreateWindow(35, 32)!);
    }

    [Fact]
    public void Steering_list_never_holds_anything_but_board_numbers()
    {
        for (var d = 1; d <= 36; d++)
            for (var w = 0; w <= 36; w++)
            {
                var list = BotSteering.CreateWindow(d, w)!;
                Assert.Equal(36, list.Length);
                Assert.All(list, n => Assert.InRange(n, 1, 36));
                // The draw fills w places and the following numbers fill the rest, which never
                // reach round to it again; only the zero window differs, holding it once.
                Assert.Equal(w == 0 ? 1 : w, list.Count(n => n == d));
            }
    }

    [Fact]
    public void No_steering_without_a_drawn_number()
    {
        Assert.Null(BotSteering.CreateWindow(0, 32));
    }

    [Fact]
    public void Bot_seats_are_distinct_even_when_the_random_source_repeats()
    {
        // Repeats of 5 and 7 are drawn again until four different seats are found; the final 1
        // stays in the queue.
        var queue = new Queue<int>([5, 5, 5, 7, 5, 7, 9, 60, 1]);

        var seats = BotSeating.Draw(4, (_, _) => queue.Dequeue());

        Assert.Equal([5, 7, 9, 60], seats);
    }

    [Fact]
    public void Bot_seats_stay_within_the_shipped_records()
    {
        for (var seed = 0; seed < 200; seed++)
        {
            var random = new System.Random(seed);
            var seats = BotSeating.Draw(6, random.Next);
            Assert.Equal(6, seats.Distinct().Count());
            Assert.All(seats, s => Assert.InRange(s, 1, 60));
        }
    }

    /// <summary>
    /// The master gives up whatever the actor numbers; with no master involved, the higher actor
    /// does.
    /// </summary>
    [Theory]
    [InlineData(true, 1, false, 2, true)]
    [InlineData(true, 3, false, 2, true)]
    [InlineData(false, 2, true, 1, false)]
    [InlineData(false, 5, false, 3, true)]
    [InlineData(false, 3, false, 5, false)]
    public void Claim_on_one_number(bool iAmMaster, int myActor, bool otherIsMaster, int otherActor, bool givesUp)
    {
        Assert.Equal(givesUp, ClaimRule.MustGiveUp(iAmMaster, myActor, otherIsMaster, otherActor));
    }

    [Fact]
    public void Exactly_one_of_two_claimants_keeps_the_number()
    {
        // A master of 0 matches neither actor, which covers two ordinary players. If both gave up
        // or both kept the number, the claim would stay unresolved.
        foreach (var (a, b, master) in new[] { (2, 3, 0), (2, 3, 2), (2, 3, 3), (7, 4, 0) })
        {
            var aGives = ClaimRule.MustGiveUp(master == a, a, master == b, b);
            var bGives = ClaimRule.MustGiveUp(master == b, b, master == a, a);
            Assert.NotEqual(aGives, bGives);
        }
    }

    [Fact]
    public void A_thirty_second_table_lasts_thirty_point_nine()
    {
        Assert.Equal(30.9f, TurnTimeline.TurnLength(30f));
        Assert.Equal(3.5f, TurnTimeline.RevealDelay + TurnTimeline.SettleDelay);
        // The sum of two float delays need not be exactly 0.8, so it is compared to five decimals.
        Assert.Equal(0.8f, TurnTimeline.BannerDelay + TurnTimeline.StartDelay, 5);
    }
}
