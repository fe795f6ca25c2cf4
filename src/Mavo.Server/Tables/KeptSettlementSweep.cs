using Mavo.Backend;

namespace Mavo.Server.Tables;

/// <summary>
/// Applies the table settlements kept at a board close but never committed: at start, those a
/// stopped server left; then, now and again, those whose commit failed.
/// </summary>
internal sealed class KeptSettlementSweep(MavoBackend backend, ILogger<KeptSettlementSweep> logger) : BackgroundService
{
    /// <summary>A kept settlement this old is no longer on its way through the referee.</summary>
    private const long StaleMs = 60_000;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await SweepAsync(0);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) await SweepAsync(StaleMs);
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
