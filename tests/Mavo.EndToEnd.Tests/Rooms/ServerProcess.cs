using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mavo.Backend.Auth;

namespace Mavo.EndToEnd.Tests.Rooms;

/// <summary>The real server executable on a loopback port, with a room-token key of the test's own; ended by its PID.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private readonly string _workDir;

    private ServerProcess(Process process, string url, byte[] key, string workDir)
    {
        _process = process;
        _workDir = workDir;
        Url = url;
        Tokens = new RoomServiceTokens(key, TimeProvider.System);
    }

    public string Url { get; }

    public RoomServiceTokens Tokens { get; }

    /// <param name="settings">More settings as command-line pairs ("--Rooms:Cluster", "redis://…").</param>
    /// <param name="key">The room-token key, shared by every node of one cluster; a fresh one when null.</param>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string>? settings = null, byte[]? key = null)
    {
        key ??= System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Mavo.Server.dll");
        var start = new ProcessStartInfo("dotnet", [serverDll, "--urls", url, .. settings ?? []])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Directory.CreateTempSubdirectory("mavo-e2e-").FullName,
        };
        start.Environment["Mavo__DataFolder"] = start.WorkingDirectory;
        start.Environment["Security__RoomTokenKey"] = Convert.ToBase64String(key);
        // Its own store: the user's default data folder may hold another build's schema.
        start.Environment["Mavo__DataFolder"] = start.WorkingDirectory;
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, url, key, start.WorkingDirectory);
        try
        {
            await server.WaitUntilHealthyAsync();
        }
        catch
        {
            // A server that never answered is still a process of this test's: end it.
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    private async Task WaitUntilHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException("The server exited at start.");
            try
            {
                using var response = await http.GetAsync(Url + "/healthz", limit.Token);
                if (response.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !limit.IsCancellationRequested))
            {
                // Not listening yet, or too busy starting to answer.
            }
            catch (TaskCanceledException) when (!limit.IsCancellationRequested)
            {
                // Listening but slow to answer (a busy machine): ask again within the minute.
            }
            await Task.Delay(100, limit.Token);
        }
    }

    /// <summary>Ends the process at once, as a machine that fails would.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited) return;
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        Directory.Delete(_workDir, recursive: true);
    }
}
