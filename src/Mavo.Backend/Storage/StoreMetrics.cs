using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Mavo.Backend.Storage;

/// <summary>How long store writes take, the wait for SQLite's one writer included; the histogram's count is the number of writes.</summary>
public static class StoreMetrics
{
    public const string MeterName = "Mavo.Backend";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Histogram<double> WriteDuration = Meter.CreateHistogram<double>(
        "mavo.store.write.duration", "s", "Time from asking for a store write to its commit or undo.");

    /// <summary>Runs the write and records how long it took and whether it committed.</summary>
    internal static async Task<BackendResult<T>> TimeAsync<T>(StoreDialect dialect, Task<BackendResult<T>> write)
    {
        var started = Stopwatch.GetTimestamp();
        var committed = false;
        try
        {
            var result = await write.ConfigureAwait(false);
            committed = result.IsSuccess;
            return result;
        }
        finally
        {
            WriteDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds,
                new KeyValuePair<string, object?>("store", dialect == StoreDialect.Postgres ? "postgres" : "sqlite"),
                new KeyValuePair<string, object?>("outcome", committed ? "committed" : "undone"));
        }
    }
}
