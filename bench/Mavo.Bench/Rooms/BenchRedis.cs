/*
 * Runs a redis-server process for as long as the object lives. StartAsync picks a port and a
 * temporary folder, launches the server and returns only once a TCP connection succeeds, so
 * callers can use Port at once. DisposeAsync ends the process and then removes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Mavo.Bench.Rooms;

/// <summary>The membership store of a cluster run: redis-server on a free loopback port, no persistence, ended by its PID.</summary>
internal sealed class BenchRedis : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private BenchRedis(Process process, int port, string folder) => (_process, Port, _folder) = (process, port, folder);

    public int Port { get; }

    public static async Task<BenchRedis> StartAsync()
    {
        var port = RoomBench.FreePort();
        var folder = Directory.CreateTempSubdirectory("mavo-bench-redis-").FullName;
        var start = new ProcessStartInfo("redis-server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start (a cluster run needs it installed).");
        // Output is redirected, so it must be read even though nobody wants it: a full pipe would
        // block the server.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var redis = new BenchRedis(process, port, folder);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync("127.0.0.1", port);
                return redis;
            }
            catch (SocketException) when (attempt < 200 && !process.HasExited)
            {
                await Task.Delay(50);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill does not wait for the exit, and the folder is the server's working directory
            // until then.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
