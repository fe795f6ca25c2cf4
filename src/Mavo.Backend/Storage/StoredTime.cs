namespace Mavo.Backend.Storage;

/// <summary>Times are stored as Unix milliseconds, the one form both databases keep alike.</summary>
internal static class StoredTime
{
    public static long Ms(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static DateTimeOffset At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
