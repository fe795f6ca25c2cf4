using Mavo.Backend;
using Microsoft.Extensions.Options;

namespace Mavo.Server.Tables;

/// <summary>
/// Applies the table settlements kept at a board close but never committed: at start, those a
/// stopped server left; then, now and again, those whose commit failed or whose server died. On
/// several nodes every node sweeps; a turn is applied once whichever node gets to it.
/// </summary>
internal sealed class KeptSettlementSweep(MavoBackend backend, IOptions<KeptSettlementTiming> timing, ILogger<KeptSettlementSweep> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await SweepAsync(0);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, timing.Value.SweepSeconds)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) await SweepAsync(timing.Value.StaleSeconds * 1000L);
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private async Task SweepAsync(long olderThanMs)
    {
        try
        {
            var applied = await backend.Settlements.SettleKeptAsync(olderThanMs);
            if (applied > 0) logger.LogInformation("Applied {Count} kept table settlements", applied);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Kept table settlements not applied");
        }
    }
}

/// <summary>How often kept settlements are swept, and how old one must be ("Tables" section).</summary>
public sealed class KeptSettlementTiming
{
    public const string Section = "Tables";

    public int SweepSeconds { get; set; } = 30;

    /// <summary>A kept settlement this old is no longer on its way through the referee.</summary>
    public int StaleSeconds { get; set; } = 60;
}
