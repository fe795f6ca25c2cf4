using Mavo.Server.Rooms;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class InboundBudgetTests
{
    [Fact]
    public void A_table_clients_messages_never_run_out_of_budget()
    {
        var clock = new SteppedRoomClock();
        var options = new RoomServerOptions();
        var budget = new InboundBudget(clock, options.InboundMessagesPerSecond, options.InboundBurst);

        // Connecting: auth, lobby, join, nick, a ping and a few properties at once.
        for (var i = 0; i < 12; i++) Assert.True(budget.TryTake());
        // Ten minutes of play: a player and a room property every 500 ms, a ping every second.
        for (var step = 1; step <= 1200; step++)
        {
            clock.NowMs = step * 500L;
            Assert.True(budget.TryTake());
            Assert.True(budget.TryTake());
            if (step % 2 == 0) Assert.True(budget.TryTake());
        }
    }

    [Theory]
    [InlineData(20, 100)]
    [InlineData(5, 10)]
    public void A_flood_runs_out_after_the_burst_and_the_rate_comes_back(int perSecond, int burst)
    {
        var clock = new SteppedRoomClock { NowMs = 1_000 };
        var budget = new InboundBudget(clock, perSecond, burst);

        for (var i = 0; i < burst; i++) Assert.True(budget.TryTake());
        Assert.False(budget.TryTake());

        clock.NowMs += 1_000;
        for (var i = 0; i < perSecond; i++) Assert.True(budget.TryTake());
        Assert.False(budget.TryTake());

        // A long pause refills to the burst, no further.
        clock.NowMs += 3_600_000;
        for (var i = 0; i < burst; i++) Assert.True(budget.TryTake());
        Assert.False(budget.TryTake());
    }
}
