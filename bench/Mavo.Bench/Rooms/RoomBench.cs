/*
 * Measures the room service under load, with driver, servers and load clients in separate
 * processes of this same assembly, told apart by their first argument. DriveAsync loops over room
 * counts and modes; OneRunAsync takes one combination from starting the processes, through
 * baselines and a sampled window, to one printed row. Parent and children talk in lines over stdin
 * and stdout, so the prefixes ServeAsync and LoadAsync write must match those WaitForLineAsync is
 * asked for. Memory and CPU figures come from /proc, which ties a measured run to Linux.
 */
using Microsoft.AspNetCore.Builder;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Mavo.Server.Rooms;
using Mavo.Server.Rooms.Cluster;

namespace Mavo.Bench.Rooms;

/// <summary>
/// The room-service load run. "rooms run" drives everything: for each room count it starts a
/// server process (the room service, then the plain relay), several load processes on 127.0.0.1,
/// collects their figures and ends every process it started.
/// </summary>
internal static class RoomBench
{
    /// <summary>
    /// Returns 0 once the chosen subcommand has run to its end and 2 for an unknown one; a failure
    /// inside a subcommand is not caught here.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = Options.Parse(args[1..]);
        switch (args.FirstOrDefault())
        {
            // "serve" and "load" are the child side of "run": OneRunAsync starts them with
            // redirected stdin and stdout and speaks their line protocol.
            case "serve": await ServeAsync(options); return 0;
            case "load": await LoadAsync(options); return 0;
            case "run": await DriveAsync(options); return 0;
            case "churn": await ChurnRun.RunAsync(options.Int("cycles", 5000)); return 0;
            case "lobby": IdleCostRun.Lobby(options.Int("rooms", 1000), options.Int("changes", 10), options.Int("seconds", 10)); return 0;
            case "tick": await IdleCostRun.TickAsync(options.Int("rooms", 3000), options.Int("seconds", 10)); return 0;
            case "failover": await FailoverRun.RunAsync(options.Int("nodes", 3), options.Int("clients", 20), options.Int("rounds", 3)); return 0;
            default:
                Console.WriteLine("usage: rooms run [--rooms 10,50,100,250] [--procs 6] [--seconds 20] [--workload changes|table] [--modes rooms,referee,relay,orleans,cluster] [--nodes 3] [--gc server|workstation] [--concurrent 0|1] [--conserve 0-9] [--gen0growth PERCENT] [--datas 0|1] [--heaps N] [--affinitize 0|1] [--allocs N] | rooms churn [--cycles 5000] | rooms failover [--nodes 3] [--clients 20] [--rounds 3]");
                return 2;
        }
    }

    /// <summary>
    /// Child side of StartServer. "ready" is printed only after the host has started, so a parent
    /// that has seen it can connect. After that each line on stdin gets its answer in turn; the end
    /// of stdin or any line other than the three asks leaves the loop and disposes the server.
    /// </summary>
    private static async Task ServeAsync(Options options)
    {
        var port = options.Int("port", 0);
        IAsyncDisposable server = options.Get("mode", "rooms") == "relay"
            ? new AppHandle(await RelayServer.StartAsync(port))
            : await RoomServiceHost.StartAsync(new Dictionary<string, string?>
            {
                [RoomHosting.TokenKeySetting] = Environment.GetEnvironmentVariable("MAVO_BENCH_KEY"),
                ["Rooms:OutboundQueueLimit"] = "4096",
                // A node of an Orleans cluster when given one ("orleans" and "cluster" runs).
                [ClusterHosting.ClusterSetting] = options.Get("cluster", ""),
                ["Rooms:SiloPort"] = options.Get("silo", "11111"),
                ["Rooms:ClusterId"] = options.Get("clusterid", "mavo"),
            }, port, referees: options.Get("referee", "0") == "1" ? new BenchReferees() : null);
        // With --allocs 0 there is no sampler, and an "allocs" ask is answered by "allocs end"
        // alone, so the parent can ask without knowing whether sampling is on.
        var top = options.Int("allocs", 0);
        using var sampler = top > 0 ? new AllocationSampler() : null;
        Console.WriteLine("ready");
        // Runs until its parent closes stdin or ends it; "live" asks for the live managed heap, "gc" for the collections' pause and count and the bytes allocated so far,
        // "allocs" for the types allocated most since the last ask.
        while (await Console.In.ReadLineAsync() is { } ask && ask is "live" or "gc" or "allocs")
        {
            if (ask == "allocs")
            {
                // The lines start with "alloc " and the closing one with "allocs", so the parent
                // can wait on the shared prefix "alloc" and still tell the end from a type.
                foreach (var line in sampler?.Take(top) ?? []) Console.WriteLine("alloc " + line);
                Console.WriteLine("allocs end");
            }
            else if (ask == "live") Console.WriteLine("live " + GC.GetTotalMemory(forceFullCollection: true).ToString(CultureInfo.InvariantCulture));
            else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gc {GC.GetTotalPauseDuration().TotalMilliseconds} {GC.CollectionCount(2)} {GC.GetTotalAllocatedBytes()}"));
        }
        await server.DisposeAsync();
    }

    private static async Task LoadAsync(Options options)
    {
        // "first" and "count" give the slice of rooms this process plays. The key comes from the
        // environment, where Launch puts the same value the servers get.
        var settings = new LoadSettings(
            options.Get("url", ""), options.Get("mode", "rooms") == "relay", options.Int("first", 0), options.Int("count", 1),
            Environment.GetEnvironmentVariable("MAVO_BENCH_KEY") ?? "", options.Double("warmup", 3), options.Double("seconds", 20), 2,
            options.Get("workload", "changes") == "table");
        // The callback is the start gate: it completes when a line arrives on stdin, whatever the
        // line says. The driver writes "go" there once every load process has reported
        // "connected".
        var result = await new LoadGenerator(settings).RunAsync(async () => await Console.In.ReadLineAsync());
        // The result must stay on one line, because the driver reads a single line, cuts off the
        // "result " prefix and deserializes the rest.
        Console.WriteLine("result " + JsonSerializer.Serialize(result, BenchJson.Default.LoadResult));
    }

    private static async Task DriveAsync(Options options)
    {
        var roomCounts = options.Get("rooms", "10,50,100,250").Split(',').Select(int.Parse).ToList();
        var tables = options.Get("workload", "changes") == "table";
        // The defaults follow the workload: the table one compares rooms without and with the
        // referee, the changes one compares the room service with the plain relay.
        var modes = options.Get("modes", tables ? "rooms,referee" : "rooms,relay").Split(',');
        if (tables && modes.Contains("relay"))
        {
            Console.WriteLine("The relay knows no rooms' actors, so it takes no table workload; leave it out of --modes.");
            return;
        }
        var nodes = options.Int("nodes", 3);
        var procs = options.Int("procs", 6);
        var seconds = options.Double("seconds", 20);
        var gcTuning = GcTuning(options);
        var allocs = options.Int("allocs", 0);
        // One fresh 32-byte key serves the whole drive. Servers and load processes both receive it
        // through Launch, so they agree on it without any stored configuration.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var workload = tables
            ? "table rooms (public-style and club-style); the master raises the turns; while the board is open each player sets a pick then its mark every 500 ms"
            : "each client sets a player then a room property every 500 ms";
        Console.WriteLine($"nproc {Environment.ProcessorCount}; rooms of {LoadGenerator.ClientsPerRoom}; {workload}; {seconds} s measured per run; {procs} load processes; the server's GC as Mavo.Server runs{string.Concat(gcTuning.Select(t => $", {t.Key}={t.Value}"))}");
        // The column widths here are matched by hand to the format string in OneRunAsync; a column
        // added, moved or widened in one must change in the other too.
        Console.WriteLine("mode    rooms clients  changes/s  deliveries/s    p50 ms   p99 ms  missing  order  drops  server KB/client  live KB/client  server cores  µs/delivery  GC pause %  full GCs  B alloc/delivery  load avg"
            + (tables ? "  refused  service/s  settled" : ""));
        foreach (var rooms in roomCounts)
        {
            foreach (var mode in modes)
            {
                // "orleans" is a cluster of one node, "cluster" one of --nodes, and other modes
                // run without Redis. Load processes are capped at the room count so that none gets
                // an empty slice: 4 rooms with --procs 6 start 4.
                var line = await OneRunAsync(mode, mode switch { "orleans" => 1, "cluster" => nodes, _ => 0 }, rooms, Math.Min(procs, rooms), seconds, key, gcTuning, tables, allocs);
                Console.WriteLine(line);
            }
        }
    }

    /// <summary>
    /// GC knobs over Mavo.Server's own settings, for the server process only: --gc workstation,
    /// --concurrent 0|1, --conserve 0-9, --gen0growth PERCENT (of the gen0 budget the collector
    /// would size for the live heap), --datas 0|1, --heaps N (a fixed heap count), --affinitize 0|1
    /// (0: heap threads not pinned to cores, as several processes sharing one machine would run).
    /// </summary>
    private static Dictionary<string, string> GcTuning(Options options)
    {
        // Only knobs given on the command line are entered, so an empty dictionary leaves the
        // server on Mavo.Server's runtime settings. It is also printed in the heading of the run.
        var tuning = new Dictionary<string, string>();
        if (options.Get("gc", "server") == "workstation") tuning["DOTNET_gcServer"] = "0";
        if (options.Get("concurrent", "") is { Length: > 0 } concurrent) tuning["DOTNET_gcConcurrent"] = concurrent;
        if (options.Get("datas", "") is { Length: > 0 } datas) tuning["DOTNET_GCDynamicAdaptationMode"] = datas;
        // The runtime reads GC numbers from the environment as hexadecimal.
        if (options.Int("conserve", -1) is >= 0 and var conserve) tuning["DOTNET_GCConserveMemory"] = conserve.ToString("x", CultureInfo.InvariantCulture);
        // Zero means "not given" here and for --heaps, while --conserve uses -1 for that because 0
        // is a value it can pass on. As an example of the hexadecimal form, --gen0growth 200 is
        // handed over as "c8".
        if (options.Int("gen0growth", 0) is > 0 and var growth) tuning["DOTNET_GCDGen0GrowthPercent"] = growth.ToString("x", CultureInfo.InvariantCulture);
        if (options.Int("heaps", 0) is > 0 and var heaps) tuning["DOTNET_GCHeapCount"] = heaps.ToString("x", CultureInfo.InvariantCulture);
        // The runtime's switch is the negative of the option, so 0 turns into a 1, and
        // --affinitize 1 adds nothing.
        if (options.Get("affinitize", "") is "0") tuning["DOTNET_GCNoAffinitize"] = "1";
        return tuning;
    }

    /// <param name="clusterNodes">0: the in-process host (or the relay); otherwise that many Orleans nodes over a Redis of the run's own.</param>
    /// <param name="tables">The table workload; mode "referee" gives every room the house referee.</param>
    /// <param name="allocs">When above 0, each server's that many most allocated types over the window follow the figures.</param>
    private static async Task<string> OneRunAsync(string mode, int clusterNodes, int rooms, int procs, double seconds, string key, Dictionary<string, string> gcTuning, bool tables, int allocs)
    {
        // Declared outside the try, so it is disposed after the finally block has ended the
        // servers that use it. Without cluster nodes it is null and nothing is disposed.
        await using var redis = clusterNodes > 0 ? await BenchRedis.StartAsync() : null;
        var servers = new List<Process>();
        var urls = new List<string>();
        var loads = new List<Process>();
        try
        {
            // Runs at least once: with 0 cluster nodes there is still one server to start.
            for (var n = 0; n < Math.Max(1, clusterNodes); n++)
            {
                var port = FreePort();
                // Each node needs a silo port of its own because all share one machine. The
                // cluster id is built from the Redis port, which makes it the same for all nodes
                // of this run.
                string[] cluster = redis is null ? [] : ["--cluster", $"redis://127.0.0.1:{redis.Port}", "--silo", FreePort().ToString(CultureInfo.InvariantCulture), "--clusterid", $"bench-{redis.Port}"];
                // The server knows just two modes; "referee", "orleans" and "cluster" are the
                // "rooms" server with other arguments.
                servers.Add(StartServer(["serve", "--mode", mode == "relay" ? "relay" : "rooms", "--port", port.ToString(CultureInfo.InvariantCulture), "--referee", mode == "referee" ? "1" : "0",
                    "--allocs", allocs.ToString(CultureInfo.InvariantCulture), .. cluster], key, gcTuning));
                urls.Add(mode == "relay" ? $"ws://127.0.0.1:{port}/relay" : $"ws://127.0.0.1:{port}{RoomHosting.EndpointPath}");
            }
            foreach (var server in servers) await WaitForLineAsync(server, "ready");
            // Both memory baselines are taken before any client exists and subtracted at the end,
            // so the per-client figures leave out what an idle server already holds.
            var baseline = servers.Sum(s => ResidentKb(s.Id));
            var liveBaseline = await LiveBytesAsync(servers);
            var url = string.Join(',', urls);
            for (var p = 0; p < procs; p++)
            {
                // Integer division spreads the rooms without gaps or overlap, since each slice
                // ends where the next begins. For 10 rooms and 6 processes the starts are 0, 1, 3,
                // 5, 6, 8 and the counts 1, 2, 2, 1, 2, 2.
                var first = rooms * p / procs;
                var count = rooms * (p + 1) / procs - first;
                loads.Add(Start(["load", "--mode", mode == "relay" ? "relay" : "rooms", "--url", url, "--first", first.ToString(CultureInfo.InvariantCulture),
                    "--count", count.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                    "--workload", tables ? "table" : "changes"], key));
            }
            // All must be connected before the first "go" is written; otherwise early processes
            // would load the servers while others were still joining.
            foreach (var load in loads) await WaitForLineAsync(load, "connected");
            foreach (var load in loads) await load.StandardInput.WriteLineAsync("go");
            // Equal to the default of --warmup in LoadAsync, which this driver does not pass on.
            // Changing one alone would move the server's window away from that of the clients.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var cpuFrom = servers.Sum(s => CpuSeconds(s.Id));
            var gcFrom = await GcAsync(servers);
            // Asked just to discard the answer: it empties the counts so far, and the ask after
            // the window then covers the window alone.
            _ = await AllocationsAsync(servers);
            // Resident memory swings with each collection: the mean of one sample a second over the window.
            var (loaded, samples) = (0L, 0);
            var loadAverage = "";
            var measureEnd = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < measureEnd)
            {
                // Sleeps one second or the rest of the window, whichever is shorter, so the last
                // sample does not overrun the end by up to a second.
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(1, Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), measureEnd).TotalSeconds)));
                loaded += servers.Sum(s => ResidentKb(s.Id));
                samples++;
                // Takes the machine's one-minute load average once, about halfway: at the 10th
                // sample of a 20 s window.
                if (samples == Math.Max(1, (int)(seconds / 2))) loadAverage = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            }
            loaded /= Math.Max(1, samples);
            var serverCores = (servers.Sum(s => CpuSeconds(s.Id)) - cpuFrom) / seconds;
            var gcTo = await GcAsync(servers);
            var allocations = allocs > 0 ? await AllocationsAsync(servers) : "";
            // After the measured window, so the full collection it forces does not touch the figures.
            var live = await LiveBytesAsync(servers);
            var results = new List<LoadResult>();
            foreach (var load in loads)
            {
                var line = await WaitForLineAsync(load, "result ");
                results.Add(JsonSerializer.Deserialize(line["result ".Length..], BenchJson.Default.LoadResult)!);
            }
            // Percentiles of separate processes cannot be averaged, so the bucket counts are added
            // up first and p50 and p99 are read from the sum. Each result lists bucket and count
            // pairs, which are spread into a full array for Add.
            var histogram = new LatencyHistogram();
            foreach (var r in results)
            {
                var counts = new long[histogram.Counts.Length];
                foreach (var (bucket, count) in r.Histogram) counts[bucket] = count;
                histogram.Add(counts);
            }
            var clients = rooms * LoadGenerator.ClientsPerRoom;
            var sent = results.Sum(r => r.Sent);
            var delivered = results.Sum(r => r.Delivered);
            // Each change is expected at every client of its room, the sender included, so sent
            // times the room size is the full count.
            var missing = sent * LoadGenerator.ClientsPerRoom - delivered;
            // Server CPU per change handed to a client, the service's own writes (the referee's) counted too.
            var deliveriesPerSecond = (delivered + results.Sum(r => r.ServiceChanges)) / seconds;
            // Units: pause ms / 10 / seconds is a percentage (400 ms in 20 s gives 2.0), and cores
            // * 1e6 / deliveries per second is CPU µs per delivery (2 cores at 100,000 a second
            // give 20).
            var figures = string.Create(CultureInfo.InvariantCulture,
                $"{mode,-7} {rooms,5} {clients,7} {sent / seconds,10:0} {delivered / seconds,13:0} {histogram.Percentile(0.5),9:0.00} {histogram.Percentile(0.99),8:0.00} {missing,8} {results.Sum(r => r.OrderViolations),6} {results.Sum(r => r.Disconnects),6} {(loaded - baseline) / (double)clients,17:0.0} {(live - liveBaseline) / 1024.0 / clients,15:0.0} {serverCores,13:0.00} {serverCores * 1e6 / deliveriesPerSecond,12:0.00} {(gcTo.PauseMs - gcFrom.PauseMs) / 10 / seconds,11:0.0} {gcTo.Full - gcFrom.Full,9} {(gcTo.Allocated - gcFrom.Allocated) / seconds / deliveriesPerSecond,17:0} {loadAverage,9}");
            return (tables
                ? figures + string.Create(CultureInfo.InvariantCulture, $" {results.Sum(r => r.Refused),8} {results.Sum(r => r.ServiceChanges) / seconds,10:0} {results.Sum(r => r.TurnsSettled),8}")
                : figures) + allocations;
        }
        finally
        {
            // Reached on failure too; the lists hold only processes that did start, so a run
            // broken off halfway ends just those.
            foreach (var load in loads) End(load);
            foreach (var server in servers) End(server);
        }
    }

    /// <summary>A load process, on the server GC.</summary>
    internal static Process Start(string[] args, string key) => Launch([], args, key, new() { ["DOTNET_gcServer"] = "1" });

    /// <summary>A server process, run with Mavo.Server's own runtime settings (its GC settings among them), the given knobs over them.</summary>
    internal static Process StartServer(string[] args, string key, Dictionary<string, string>? gcTuning = null) =>
        Launch(["exec", "--runtimeconfig", Path.Combine(AppContext.BaseDirectory, "Mavo.Server.runtimeconfig.json")], args, key, gcTuning ?? []);

    /// <summary>
    /// The host arguments go between "dotnet" and the assembly path, where "exec --runtimeconfig"
    /// has to stand; the rest follows "rooms" and reaches RunAsync. Stderr is not redirected, so a
    /// child's errors show on the driver's console.
    /// </summary>
    private static Process Launch(string[] host, string[] args, string key, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet", [.. host, typeof(RoomBench).Assembly.Location, "rooms", .. args])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
        };
        start.Environment["MAVO_BENCH_KEY"] = key;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start a bench process.");
    }

    /// <summary>
    /// Lines without the prefix are dropped, so a caller must wait for lines in the order the child
    /// prints them. The three minutes cover the whole call, not each line; running out cancels the
    /// read, and a child that closes its output first raises an exception.
    /// </summary>
    internal static async Task<string> WaitForLineAsync(Process process, string prefix)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(limit.Token) ?? throw new InvalidOperationException($"Process {process.Id} ended before \"{prefix}\".");
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
    }

    internal static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// Reads the resident set in kB from the process's status text, or gives 0 when it has no VmRSS
    /// line.
    /// </summary>
    private static long ResidentKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>The servers' collection pause in ms and full collections so far, summed.</summary>
    private static async Task<(double PauseMs, int Full, long Allocated)> GcAsync(List<Process> servers)
    {
        var (pause, full, allocated) = (0.0, 0, 0L);
        foreach (var server in servers)
        {
            // One ask, one answer, before the next server is asked. The fields are pause ms, full
            // collections and allocated bytes, in the order ServeAsync writes them.
            await server.StandardInput.WriteLineAsync("gc");
            var fields = (await WaitForLineAsync(server, "gc "))["gc ".Length..].Split(' ');
            pause += double.Parse(fields[0], CultureInfo.InvariantCulture);
            full += int.Parse(fields[1], CultureInfo.InvariantCulture);
            allocated += long.Parse(fields[2], CultureInfo.InvariantCulture);
        }
        return (pause, full, allocated);
    }

    /// <summary>Each server's most allocated types since the last ask, one line each under its server's number.</summary>
    private static async Task<string> AllocationsAsync(List<Process> servers)
    {
        var lines = new System.Text.StringBuilder();
        for (var n = 0; n < servers.Count; n++)
        {
            await servers[n].StandardInput.WriteLineAsync("allocs");
            while (await WaitForLineAsync(servers[n], "alloc") is var line && line != "allocs end")
                lines.Append(CultureInfo.InvariantCulture, $"\n  server {n + 1} {line["alloc ".Length..]}");
        }
        return lines.ToString();
    }

    /// <summary>
    /// Each ask forces a full collection in the server, so this must stay outside the span between
    /// the two GcAsync calls or it would be counted there.
    /// </summary>
    private static async Task<long> LiveBytesAsync(List<Process> servers)
    {
        var total = 0L;
        foreach (var server in servers)
        {
            await server.StandardInput.WriteLineAsync("live");
            total += long.Parse((await WaitForLineAsync(server, "live "))["live ".Length..], CultureInfo.InvariantCulture);
        }
        return total;
    }

    /// <summary>User and system CPU seconds the process has used so far.</summary>
    internal static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself hold spaces or parentheses, so the
        // split starts after the last ")". Field 0 is then the state, and 11 and 12 are user and
        // system time.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Counts 100 clock ticks to the second: 250 ticks are 2.5 s.
        return ticks / 100.0;
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed on return, which frees the port for
    /// the child process that is given the number.
    /// </summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Stops the web application before disposing it, and lets ServeAsync end the relay the same
    /// way as the room service.
    /// </summary>
    private sealed class AppHandle(WebApplication app) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private sealed class Options(Dictionary<string, string> values)
    {
        public static Options Parse(string[] args)
        {
            var values = new Dictionary<string, string>();
            // Arguments are read in pairs, so each option needs a value: "--rooms 10,50" becomes
            // "rooms" with "10,50". A lone last name is ignored, and a repeated option keeps its
            // last value. Dashes are cut from names only, so negative values survive.
            for (var i = 0; i + 1 < args.Length; i += 2) values[args[i].TrimStart('-')] = args[i + 1];
            return new Options(values);
        }

        public string Get(string name, string fallback) => values.GetValueOrDefault(name, fallback);

        /// <summary>
        /// The fallback is for an absent option only; a value that is not a number throws. The
        /// invariant culture keeps parsing in step with how OneRunAsync formats the children's
        /// arguments.
        /// </summary>
        public int Int(string name, int fallback) => values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

        public double Double(string name, double fallback) => values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(LoadResult))]
internal sealed partial class BenchJson : System.Text.Json.Serialization.JsonSerializerContext;
