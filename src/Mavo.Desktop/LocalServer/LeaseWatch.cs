using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop.LocalServer;

/// <summary>Stops the local server once no window has used it for the linger time since it began to answer.</summary>
public sealed class LeaseWatch(LeaseBook book, IHostApplicationLifetime lifetime, ILogger<LeaseWatch> log) : BackgroundService
{
    static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Starting the store and the demo world can take longer than the linger time.
        var started = new TaskCompletionSource();
        using (lifetime.ApplicationStarted.Register(started.SetResult))
            await started.Task.WaitAsync(stoppingToken);
        book.Open(TimeProvider.System.GetUtcNow());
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
