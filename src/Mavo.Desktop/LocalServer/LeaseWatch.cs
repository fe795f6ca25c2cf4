using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop.LocalServer;

/// <summary>Stops the local server once no window has used it for the linger time.</summary>
public sealed class LeaseWatch(LeaseBook book, IHostApplicationLifetime lifetime, ILogger<LeaseWatch> log) : BackgroundService
{
    static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(CheckEvery);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            if (!book.IsUnused(TimeProvider.System.GetUtcNow())) continue;
            log.LogInformation("no window uses the local server any more: stopping");
            lifetime.StopApplication();
            return;
        }
    }
}
