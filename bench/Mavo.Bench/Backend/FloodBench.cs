/*
 * Runs two rounds, each against a newly built server with its own temporary data folder, so
 * accounts from one round do not reach the next. In a round, one player registers and logs in, and
 * its ticket drives a quiet probe; the same probe then repeats while the FloodAsync workers post
 * registrations through the same HttpClient. The workers share one array of counters indexed by
 * status code and stop through a cancellation token. Both probes' percentiles and the counted
 * answers are printed before the server stops and its folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using Mavo.Protocol.Backend;
using Mavo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mavo.Bench.Backend;

/// <summary>
/// A signed-in player's get-user-data latency, quiet and then while anonymous clients flood sign-ups
/// with real password hashing: once with the server's sign-up limits, once with them lifted so only
/// the hashing pool stands between the flood and the signed-in player. Loopback only, bounded in time.
/// </summary>
public static class FloodBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = IntOption(args, "--seconds", 10);
        var flooders = IntOption(args, "--flooders", 32);
        Console.WriteLine($"Sign-up flood: {flooders} flooding clients, {seconds} s per phase, PBKDF2 at the default iteration count, {Environment.ProcessorCount} cores");
        foreach (var (name, limits) in new[]
        {
            ("default limits", new Dictionary<string, string?>()),
            ("sign-up limits lifted (hashing pool alone)", new Dictionary<string, string?>
            {
                ["RateLimit:RegistrationsPerAddressPerHour"] = "100000000",
                ["RateLimit:RegistrationsPerMinute"] = "100000000",
            }),
        })
        {
            var folder = Directory.CreateTempSubdirectory("mavo-bench-flood-").FullName;
            try
            {
                await MeasureAsync(name, folder, limits, seconds, flooders);
            }
            finally
            {
                // Pooled SQLite connections keep the database file open after the server is gone,
                // and on Windows an open file makes the folder delete fail, so the pools are
                // emptied first.
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
        return 0;
    }

    private static async Task MeasureAsync(string name, string folder, Dictionary<string, string?> limits, int seconds, int flooders)
    {
        // Copies the round's limits and adds the folder to the copy, so the caller's dictionary
        // stays as it was.
        var values = new Dictionary<string, string?>(limits) { ["Mavo:DataFolder"] = folder };
        var app = MavoServerHost.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.SetMinimumLevel(LogLevel.Error);
        });
        await app.StartAsync();
        try
        {
            // Port 0 lets the system pick a free port, so the real address exists only after
            // StartAsync has bound it.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            // Each flooder has at most one request in flight, so the flood takes at most
            // `flooders` connections and leaves four. With fewer, the probe could wait inside the
            // client and its latency would no longer be the server's.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = flooders + 4 }) { BaseAddress = address };
            var ticket = await SignedInAsync(http);
            var quiet = await ProbeAsync(http, ticket, TimeSpan.FromSeconds(seconds));

            // The flood must outlast the loaded probe: 500 ms of lead plus `seconds` of probing
            // end about half a second before this timeout. With 10 s that is 10.5 s against 11 s.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 1));
            // Indexed directly by status code, so codes up to 599 fit; all workers write to it.
            var answers = new int[600];
            var flood = Task.WhenAll(Enumerable.Range(0, flooders).Select(worker => FloodAsync(http, worker, answers, stop.Token)));
            await Task.Delay(500);
            var loaded = await ProbeAsync(http, ticket, TimeSpan.FromSeconds(seconds));
            // Ends the flood as soon as the probe is done. Awaiting the workers next makes the
            // counters final before they are read, and rethrows any failure other than a
            // cancellation.
            await stop.CancelAsync();
            await flood;

            var counts = string.Join(", ", answers.Select((count, status) => (count, status)).Where(a => a.count > 0).Select(a => $"{a.status}: {a.count}"));
            Console.WriteLine($"{name}: probe quiet p50 {quiet.P50:0.00} ms p99 {quiet.P99:0.00} ms; under the flood p50 {loaded.P50:0.00} ms p99 {loaded.P99:0.00} ms ({loaded.P99 / quiet.P99:0.0}x); flood answers {counts}");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static async Task<string> SignedInAsync(HttpClient http)
    {
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json("""{"username":"probe","displayName":"Probe","email":"probe@mavo.test","password":"probe-pass-1"}"""))).EnsureSuccessStatusCode();
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json("""{"email":"probe@mavo.test","password":"probe-pass-1"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        return login!.SessionTicket;
    }

    /// <summary>One signed-in player reading its data back to back for the given time.</summary>
    private static async Task<(double P50, double P99)> ProbeAsync(HttpClient http, string ticket, TimeSpan duration)
    {
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        // Requests run one after another and the clock is checked only between them, so the last
        // one may end after the duration. The duration must be positive, or no sample exists to
        // index below.
        while (clock.Elapsed < duration)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.GetUserData.TrimStart('/')) { Content = Json("""{"keys":["AvatarIndex"]}""") };
            request.Headers.Add(BackendRoutes.TicketHeader, ticket);
            var started = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        latencies.Sort();
        // Reads the percentiles straight from the sorted list: 250 samples give index 125 for p50
        // and 247 for p99.
        return (latencies[latencies.Count / 2], latencies[(int)(latencies.Count * 0.99)]);
    }

    private static async Task FloodAsync(HttpClient http, int worker, int[] answers, CancellationToken stop)
    {
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            // Worker number and counter make each name unique within the round, and the "x" keeps
            // worker 1's f1x11 apart from worker 11's f11x1, so no sign-up is a duplicate of
            // another.
            var user = $"f{worker}x{i}";
            try
            {
                using var response = await http.PostAsync(BackendRoutes.Register.TrimStart('/'),
                    Json($$"""{"username":"{{user}}","displayName":"F","email":"{{user}}@mavo.test","password":"flood-pass-1"}"""), stop);
                // Refusals are counted like successes, by their status; the increment is atomic
                // because workers share the array.
                Interlocked.Increment(ref answers[(int)response.StatusCode]);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// Gives the fallback when the option is missing or is the last argument with no value after
    /// it; a value that is not an integer throws.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
