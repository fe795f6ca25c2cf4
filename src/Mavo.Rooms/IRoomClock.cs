namespace Mavo.Rooms;

/// <summary>The room service's clock: milliseconds that never go backwards. Hosts inject a real or a manual one.</summary>
public interface IRoomClock
{
    long NowMs { get; }
}

public static class RoomClockExtensions
{
    /// <summary>The clock as clients see it: an int of ms that wraps, so elapsed time is taken with unchecked subtraction.</summary>
    public static int ServerTime(this IRoomClock clock) => unchecked((int)clock.NowMs);
}
