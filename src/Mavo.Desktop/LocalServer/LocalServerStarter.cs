using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop.LocalServer;

/// <summary>
/// Finds the shared local server answering at its address, or starts it: this same executable run
/// with --local-server, so a fresh clone needs nothing built or found besides the game itself.
/// </summary>
public static class LocalServerStarter
{
    /// <summary>The first start creates the store and seeds the demo world, which takes a while.</summary>
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(200);

    /// <summary>True once a server answers at the port; false when none did within the limit or the wait was cancelled.</summary>
    public static async Task<bool> EnsureRunningAsync(int port, ILogger log, CancellationToken cancellation)
    {
        var address = LocalServerFiles.Address(port);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        if (await AnswersAsync(http, address, cancellation))
        {
            log.LogInformation("Sharing the local server at {Address}", address);
            return true;
        }
        log.LogInformation("Starting the shared local server at {Address} (its log: {Log})", address,
            Path.Combine(LocalServerFiles.DataFolder, LocalServerFiles.LogFileName));
        using var server = Process.Start(ServerStart(port));
        if (server is null) return false;
        // The server writes to its own log file; these pipes only keep it off the window's terminal.
        server.StandardInput.Close();
        server.StandardOutput.Close();
        server.StandardError.Close();
        var waited = Stopwatch.StartNew();
        try
        {
            while (waited.Elapsed < StartLimit)
            {
                if (await AnswersAsync(http, address, cancellation)) return true;
                // Exit code 0: another window's server holds the data folder and is on its way.
                if (server.HasExited && server.ExitCode != 0)
                {
                    log.LogError("the local server stopped at start with code {Code}; see {Log}", server.ExitCode,
                        Path.Combine(LocalServerFiles.DataFolder, LocalServerFiles.LogFileName));
                    return false;
                }
                await Task.Delay(PollEvery, cancellation);
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        log.LogError("the local server did not answer at {Address} within {Seconds} s", address, StartLimit.TotalSeconds);
        return false;
    }

    /// <summary>Any answer counts: a standalone server on the port has no leases but serves the game all the same.</summary>
    public static async Task<bool> AnswersAsync(HttpClient http, Uri address, CancellationToken cancellation)
    {
        try
        {
            using var answer = await http.GetAsync(new Uri(address, "healthz"), cancellation);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    static ProcessStartInfo ServerStart(int port)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the game's own executable is unknown");
        var start = new ProcessStartInfo(self)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Run through the dotnet host (as the tests do), the host needs the game's assembly named.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(LocalServerStarter).Assembly.Location);
        start.ArgumentList.Add("--local-server");
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        return start;
    }
}
