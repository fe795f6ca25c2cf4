/*
 * Drives LoginThrottle with a clock that the tests move by hand, so waits pass without real time.
 * Admit returns null when a try may go ahead and otherwise the time to wait; it counts an admitted
 * try as a failure until Succeeded is called, so the tests guess by calling Admit alone.
 */
using Mavo.Backend;
using Mavo.Server.Backend;
using Mavo.Server.Backend.Http;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>Guessing slows to a crawl; a stranger's guesses never keep the owner out for longer than the longest delay.</summary>
public sealed class LoginThrottleTests
{
    private const string Email = "Owner@Mavo.test";
    private readonly SteppedTime _time = new();
    private readonly BackendSettings _settings = new()
    {
        DataFolder = "unused",
        ConnectionString = "unused",
        TitleId = "MAVO",
        Backend = new BackendOptions(),
        LoginAttemptsPerAddress = 1000,
    };

    [Fact]
    public void A_stranger_guessing_at_full_speed_leaves_the_owner_at_most_the_longest_delay_to_wait()
    {
        var throttle = new LoginThrottle(_settings, _time);
        for (var i = 0; i < 200; i++)
        {
            if (throttle.Admit("10.0.0.9", Email) is { } wait) _time.Advance(wait);
        }

        var ownerWait = throttle.Admit("10.0.0.1", Email.ToLowerInvariant()) ?? TimeSpan.Zero;
        _time.Advance(ownerWait);

        Assert.InRange(ownerWait, TimeSpan.Zero, _settings.LoginMaxDelay);
        Assert.Null(throttle.Admit("10.0.0.1", Email));
    }

    [Fact]
    public void One_address_stops_after_its_failures_for_the_e_mail_until_the_window_has_passed()
    {
        var throttle = new LoginThrottle(_settings, _time);
        var admitted = 0;
        for (var i = 0; i < 100; i++)
        {
            if (throttle.Admit("10.0.0.9", Email) is { } wait) _time.Advance(wait < _settings.LoginMaxDelay ? wait : TimeSpan.FromSeconds(1));
            else admitted++;
        }

        Assert.Equal(_settings.LoginFailuresPerAddressAndEmail, admitted);
        _time.Advance(_settings.LoginFailureWindow);
        Assert.Null(throttle.Admit("10.0.0.9", Email));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(9, 8)]
    [InlineData(12, 60)]
    [InlineData(500, 60)]
    public void Each_failure_past_the_free_ones_doubles_the_wait_up_to_the_longest(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), new LoginThrottle(_settings, _time).DelayAfter(failures));

    [Fact]
    public void The_right_password_forgets_the_failures()
    {
        var throttle = new LoginThrottle(_settings, _time);
        for (var i = 0; i < 7; i++)
        {
            if (throttle.Admit("10.0.0.1", Email) is { } wait) _time.Advance(wait);
        }

        throttle.Succeeded("10.0.0.1", Email);

        Assert.Null(throttle.Admit("10.0.0.1", Email));
    }

    [Fact]
    public void Parallel_guesses_get_no_more_tries_than_the_free_ones_and_one()
    {
        var throttle = new LoginThrottle(_settings, _time);

        var admitted = Enumerable.Range(0, 40).AsParallel().Count(i => throttle.Admit("10.0.0." + i, Email) is null);

        Assert.Equal(_settings.LoginFailuresBeforeDelay + 1, admitted);
    }
}
