using Microsoft.Extensions.Logging;

namespace Mavo.Desktop.LocalServer;

/// <summary>
/// The window's hold on the shared local server: renewed while the window is open, given back when
/// it closes. When the server stops answering (killed, crashed) the window starts it again; the
/// game's own reconnection then finds it.
/// </summary>
public sealed class LocalServerLease : IAsyncDisposable
{
    public static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(10);

    readonly int port;
    readonly Uri lease;
    readonly ILogger log;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(2) };
    readonly CancellationTokenSource stop = new();
    readonly Task keeping;

    public LocalServerLease(int port, ILogger log)
    {
        this.port = port;
        this.log = log;
        lease = LocalServerFiles.LeaseAddress(LocalServerFiles.Address(port), Guid.NewGuid().ToString("N"));
        keeping = KeepAsync(stop.Token);
    }

    async Task KeepAsync(CancellationToken cancellation)
    {
        try
        {
            while (true)
            {
                if (!await RenewAsync(cancellation) && !cancellation.IsCancellationRequested)
                {
                    log.LogWarning("the local server does not answer: starting it again");
                    if (await LocalServerStarter.EnsureRunningAsync(port, log, cancellation))
                        await RenewAsync(cancellation);
                }
                await Task.Delay(RenewEvery, cancellation);
            }
        }
        catch (OperationCanceledException)
        {
            // The window is closing.
        }
    }

    /// <summary>False when nothing answered; any answer means the server is there.</summary>
    async Task<bool> RenewAsync(CancellationToken cancellation)
    {
        try
        {
            using var answer = await http.PutAsync(lease, null, cancellation);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await keeping;
        try
        {
            using var release = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            using var _ = await http.DeleteAsync(lease, release.Token);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The server is gone already; its lease book empties itself.
        }
        http.Dispose();
        stop.Dispose();
    }
}
