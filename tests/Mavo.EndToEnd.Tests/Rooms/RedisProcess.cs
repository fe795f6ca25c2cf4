/*
 * Starts a real redis-server for end-to-end tests of several nodes, and decides whether such tests
 * can run on this machine at all. The two attributes look for the executable and the PostgreSQL
 * variable, and set a skip reason when either is missing. A test that runs awaits StartAsync,
 * which returns once the port accepts connections, and disposes the result to end the process and
 * remove its folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Mavo.EndToEnd.Tests.Backend;
using Xunit;

namespace Mavo.EndToEnd.Tests.Rooms;

/// <summary>A throwaway redis-server on a free loopback port, its data in a fresh folder; ended by its PID.</summary>
internal sealed class RedisProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private RedisProcess(Process process, int port, string folder)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// The first of the two paths that exists, or null when neither does; StartAsync takes it as
    /// not null, so check it before starting.
    /// </summary>
    public static string? Executable => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static async Task<RedisProcess> StartAsync()
    {
        var port = ServerProcess.FreePort();
        var folder = Directory.CreateTempSubdirectory("mavo-redis-").FullName;
        var start = new ProcessStartInfo(Executable!, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
        // The lines are dropped, but they must be read: a full pipe would block redis-server on
        // its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new RedisProcess(process, port, folder);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Tries to connect until redis-server accepts, with 50 ms between tries. An ended process
        // throws at once, and after 20 seconds the token cancels the connect or the delay, which
        // ends the wait with an OperationCanceledException.
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException("redis-server ended at start.");
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync("127.0.0.1", port, limit.Token);
                return redis;
            }
            catch (SocketException)
            {
                await Task.Delay(50, limit.Token);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Kill does not wait for the end, so the wait below keeps the folder from being
            // deleted under a running process.
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>A test of several nodes: they need redis-server and PostgreSQL for membership and PostgreSQL for their one store.</summary>
public sealed class ClusterTheoryAttribute : TheoryAttribute
{
    public ClusterTheoryAttribute()
    {
        // Redis is checked first, so its reason shows when both are missing; with Skip left unset
        // the test runs.
        if (RedisProcess.Executable is null) Skip = "redis-server is not installed.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable))) Skip = PostgresFactAttribute.Variable + " is not set.";
    }
}

/// <summary>One case of several nodes, under the same conditions as <see cref="ClusterTheoryAttribute"/>.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (RedisProcess.Executable is null) Skip = "redis-server is not installed.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable))) Skip = PostgresFactAttribute.Variable + " is not set.";
    }
}
