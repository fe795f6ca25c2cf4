using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mavo.Backend.Auth;

namespace Mavo.EndToEnd.Tests.Rooms;

/// <summary>The real server executable on a loopback port, with a room-token key of the test's own; ended by its PID.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly ServerConsole _console;

    private readonly string _workDir;

    private ServerProcess(ServerConsole console, byte[] key, string workDir)
    {
        _console = console;
        _workDir = workDir;
        Tokens = new RoomServiceTokens(key, TimeProvider.System);
    }

    public string Url { get; private set; } = "";

    public RoomServiceTokens Tokens { get; }

    /// <param name="settings">More settings as command-line pairs ("--Rooms:Cluster", "redis://…").</param>
    /// <param name="key">The room-token key, shared by every node of one cluster; a fresh one when null.</param>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string>? settings = null, byte[]? key = null)
    {
        key ??= System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Mavo.Server.dll");
        var start = new ProcessStartInfo("dotnet", [serverDll, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information", .. settings ?? []])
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
        var server = new ServerProcess(new ServerConsole(start), key, start.WorkingDirectory);
        try
        {
            server.Url = (await server._console.WaitUntilHealthyAsync()).ToString().TrimEnd('/');
        }
        catch
        {
            // A server that never answered is still a process of this test's: end it.
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>Ends the process at once, as a machine that fails would.</summary>
    public async Task KillAsync()
    {
        if (_console.Process.HasExited) return;
        _console.Process.Kill();
        await _console.Process.WaitForExitAsync();
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_console.Process.HasExited)
        {
            _console.Process.Kill();
            await _console.Process.WaitForExitAsync();
        }
        _console.Process.Dispose();
        Directory.Delete(_workDir, recursive: true);
    }
}
