namespace Mavo.Game.Lobby;

/// <summary>
/// The wait before reconnecting to the room service. Each disconnection gets one attempt, but the
/// wait grows with every attempt that fails in a row, up to a cap, and is spread by jitter so a
/// crowd of clients does not return in step against a server that has just come back.
/// </summary>
public sealed class ReconnectBackoff
{
    public const double FirstDelaySeconds = 0.5;
    public const double MaxDelaySeconds = 30;

    /// <summary>Fraction of the delay that jitter may take off (the wait lies in [1 − this, 1] × delay).</summary>
    public const double JitterShare = 0.5;

    public int FailedAttempts { get; private set; }

    /// <summary>The wait before the next attempt; <paramref name="random01"/> is a draw in [0, 1].</summary>
    public double NextDelay(double random01)
    {
        var exponent = Math.Min(FailedAttempts, 30);
        var delay = Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, exponent));
        FailedAttempts++;
        return delay * (1 - JitterShare * Math.Clamp(random01, 0, 1));
    }

    /// <summary>A connection got through: the next disconnection starts from the first delay again.</summary>
    public void Connected() => FailedAttempts = 0;
}
