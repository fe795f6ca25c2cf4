/*
 * Pins down the waiting times between reconnect attempts. ReconnectBackoff counts the failures
 * itself, so each test makes its own instance and calls NextDelay once per failed attempt until
 * Connected resets it. The random value is passed in, which makes the delays exact.
 */
using Mavo.Game.Lobby;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class ReconnectBackoffTests
{
    [Fact]
    public void Delay_doubles_with_each_failed_attempt_up_to_the_cap()
    {
        var backoff = new ReconnectBackoff();
        // After 16 the doubled value would be 32, so the cap of 30 takes over.
        var delays = Enumerable.Range(0, 10).Select(_ => backoff.NextDelay(random01: 0)).ToArray();

        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30, 30, 30], delays);
    }

    /// <summary>
    /// At the cap, 0.5 takes a quarter off: 30 - 30 * 0.5 / 2 = 22.5. A value above 1, such as 7,
    /// counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 30.0)]
    [InlineData(0.5, 22.5)]
    [InlineData(1.0, 15.0)]
    [InlineData(7.0, 15.0)]
    public void Jitter_takes_up_to_half_the_delay_off(double random01, double expected)
    {
        var backoff = new ReconnectBackoff();
        for (var i = 0; i < 20; i++) backoff.NextDelay(0);
        Assert.Equal(expected, backoff.NextDelay(random01), precision: 9);
    }

    [Fact]
    public void A_connection_starts_the_next_disconnection_from_the_first_delay()
    {
        var backoff = new ReconnectBackoff();
        backoff.NextDelay(0);
        backoff.NextDelay(0);
        backoff.Connected();
        Assert.Equal(ReconnectBackoff.FirstDelaySeconds, backoff.NextDelay(0));
    }

    [Fact]
    public void Many_failures_never_overflow_past_the_cap()
    {
        var backoff = new ReconnectBackoff();
        var last = 0.0;
        // Doubling 0.5 this often would leave the range of a double.
        for (var i = 0; i < 5000; i++) last = backoff.NextDelay(0);
        Assert.Equal(ReconnectBackoff.MaxDelaySeconds, last);
    }
}
