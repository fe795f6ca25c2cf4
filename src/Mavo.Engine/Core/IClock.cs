namespace Mavo.Engine;

/// <summary>The one source of time for the engine and the game: real in the app, manual in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Seconds { get; }

    /// <summary>The local calendar time (used where a rule speaks of the phone's local clock).</summary>
    DateTime LocalNow { get; }
}

public sealed class SystemClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTime LocalNow => TimeProvider.System.GetLocalNow().DateTime;
}

/// <summary>A clock that only moves when told to; tests step the whole loop with it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? localStart = null) => _localStart = localStart ?? new DateTime(2026, 1, 1, 12, 0, 0);

    private readonly DateTime _localStart;

    public double Seconds { get; private set; }

    public DateTime LocalNow => _localStart.AddSeconds(Seconds);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }
}
