using Mavo.Rooms;

namespace Mavo.Server.Rooms;

/// <summary>
/// A token bucket over one connection's incoming messages: <c>perSecond</c> tokens come back each
/// second up to <c>burst</c>; each message takes one. A connection that finds the bucket empty has
/// sent more than any real table client does, and its host drops it. Used by the connection's
/// reader only, so it needs no lock.
/// </summary>
internal sealed class InboundBudget
{
    private readonly IRoomClock _clock;
    private readonly double _perMs;
    private readonly double _burst;
    private double _tokens;
    private long _lastMs;

    public InboundBudget(IRoomClock clock, int perSecond, int burst)
    {
        _clock = clock;
        _perMs = Math.Max(0, perSecond) / 1000.0;
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _lastMs = clock.NowMs;
    }

    /// <summary>Takes one message's token; false when the sender is over its budget.</summary>
    public bool TryTake()
    {
        var now = _clock.NowMs;
        if (now > _lastMs)
        {
            _tokens = Math.Min(_burst, _tokens + (now - _lastMs) * _perMs);
            _lastMs = now;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
