using System.Globalization;

namespace Mavo.Game.Menus;

/// <summary>
/// When the daily reward is due. The moment is kept as a decimal tick count of the local clock;
/// anything that does not read back as a valid moment makes the reward due at once.
/// </summary>
public static class DailyRewardClock
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(24);

    public static DateTime ReadStored(string? stored)
    {
        if (stored is null
            || !long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            || ticks > DateTime.MaxValue.Ticks)
            return DateTime.MinValue;
        return new DateTime(ticks);
    }

    public static string ToStored(DateTime moment) => moment.Ticks.ToString(CultureInfo.InvariantCulture);

    public static DateTime NextAfter(DateTime now) =>
        now.Ticks > DateTime.MaxValue.Ticks - Interval.Ticks ? DateTime.MaxValue : now + Interval;

    public static bool IsDue(DateTime now, DateTime next) => now.Ticks >= next.Ticks;
}
