/*
 * Checks delayed and repeating calls that a behaviour schedules by method name. The tests schedule
 * calls on a Caller, move the clock by stepping the headless host, then read the Caller's list of
 * calls, where Ping records its time and Pong just its name. Cancelling, disabling and destroying
 * are tested through what is missing from that list.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class DelayedCallTests
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run in order, so the host exists before this object joins the engine's
    /// static tree.
    /// </summary>
    private readonly Caller _caller = new GameObject("caller").AddComponent<Caller>();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(30.9f)]
    public void An_invoke_fires_once_in_the_first_frame_at_or_after_its_time(float delay)
    {
        _caller.Invoke(nameof(Caller.Pong), delay);
        _host.Step(delay - 0.05);
        Assert.Empty(_caller.calls);
        _host.Step(0.05);
        Assert.Equal(new[] { "Pong" }, _caller.calls);
        // For a delay of 0.5 the clock has gone 0.45, 0.5 and now 1.5, so a call that repeated
        // would show here.
        _host.Step(delay * 2);
        Assert.Single(_caller.calls);
    }

    [Fact]
    public void Invoke_repeating_fires_at_the_first_time_then_every_rate()
    {
        _caller.InvokeRepeating(nameof(Caller.Ping), 1f, 0.5f);
        // The extra 0.01 takes the clock just past the call due at 2 and well short of the next at
        // 2.5.
        _host.Step(2.01);
        Assert.Equal(new[] { "Ping@1", "Ping@1.5", "Ping@2" }, _caller.calls);
    }

    [Fact]
    public void Cancel_invoke_by_name_leaves_the_other_calls()
    {
        _caller.Invoke(nameof(Caller.Ping), 1f);
        _caller.Invoke(nameof(Caller.Pong), 1f);
        _caller.CancelInvoke(nameof(Caller.Ping));
        Assert.True(_caller.IsInvoking(nameof(Caller.Pong)));
        Assert.False(_caller.IsInvoking(nameof(Caller.Ping)));
        _host.Step(1.1);
        Assert.Equal(new[] { "Pong" }, _caller.calls);
    }

    [Fact]
    public void Cancel_invoke_without_a_name_drops_every_call_of_that_behaviour_only()
    {
        var other = new GameObject("other").AddComponent<Caller>();
        _caller.Invoke(nameof(Caller.Pong), 1f);
        _caller.InvokeRepeating(nameof(Caller.Ping), 0.5f, 0.5f);
        // Both callers schedule Pong, so a cancel that went by name across behaviours would empty
        // this one's list too.
        other.Invoke(nameof(Caller.Pong), 1f);
        _caller.CancelInvoke();
        Assert.False(_caller.IsInvoking());
        _host.Step(2);
        Assert.Empty(_caller.calls);
        Assert.Equal(new[] { "Pong" }, other.calls);
    }

    [Fact]
    public void Calls_die_with_their_behaviour_but_survive_it_being_disabled()
    {
        var dying = new GameObject("dying").AddComponent<Caller>();
        dying.Invoke(nameof(Caller.Pong), 1f);
        _caller.Invoke(nameof(Caller.Pong), 1f);
        _caller.enabled = false;
        _caller.gameObject.SetActive(false);
        _host.Frame();
        // The object goes at the end of a frame, long before its call is due at 1 s.
        Object.Destroy(dying.gameObject);
        _host.Step(2);
        Assert.Empty(dying.calls);
        Assert.Equal(new[] { "Pong" }, _caller.calls);
    }

    [Fact]
    public void An_unknown_method_name_is_refused_at_once()
    {
        // Both refusals come from the scheduling call itself, without a frame being stepped.
        Assert.Throws<ArgumentException>(() => _caller.Invoke("NoSuchMethod", 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _caller.InvokeRepeating(nameof(Caller.Ping), 1f, 0f));
    }
}
