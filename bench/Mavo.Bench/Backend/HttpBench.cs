/*
 * Measures one store at a time: SQLite in a temporary folder, then PostgreSQL when a connection
 * string is known. For each store MeasureStoreAsync starts the real server and a plain endpoint on
 * their own ports, creates players over HTTP, times raw transactions on the store, and then sends
 * the same kind of load to each route through LoadAsync. LoadAsync warms up and times a run of
 * workers that claim request numbers from a shared counter. The raw rate and the plain endpoint's
 * rate serve as the denominators of the printed percentages, so they are taken in the same pass as
 * the figures they are compared with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using Mavo.Backend.Storage;
using Mavo.Protocol.Backend;
using Mavo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mavo.Bench.Backend;

/// <summary>
/// Figures of the backend over HTTP, each beside its baseline measured in the same run:
/// currency add with 64 connections vs the raw SQLite transaction of the same update, and get user
/// data vs a plain Kestrel JSON endpoint. Bounded by request counts; the servers bind 127.0.0.1.
/// Usage: http [--requests N] [--connections N] [--postgres CONNECTION_STRING]
/// </summary>
public static class HttpBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var requests = IntOption(args, "--requests", 20_000);
        var connections = IntOption(args, "--connections", 64);
        // The command line wins over the environment variable; with neither, the PostgreSQL pass
        // is skipped.
        var postgres = StringOption(args, "--postgres") ?? Environment.GetEnvironmentVariable("MAVO_TEST_POSTGRES");
        var folder = Directory.CreateTempSubdirectory("mavo-bench-http-").FullName;
        try
        {
            Console.WriteLine($"HTTP figures: {requests} requests per measurement, {connections} concurrent connections");
            var sqlite = "Data Source=" + Path.Combine(folder, "mavo.db");
            await MeasureStoreAsync("SQLite", sqlite, folder, requests, connections);
            if (postgres is not null) await MeasureStoreAsync("PostgreSQL", postgres, folder, requests, connections);
            else Console.WriteLine("PostgreSQL: skipped (set MAVO_TEST_POSTGRES or pass --postgres)");
            return 0;
        }
        finally
        {
            // Must come before the delete: pooled connections hold mavo.db open, and Windows
            // refuses to delete an open file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Measures one store from start to printout. Both servers live until the method ends, but the
    /// loads run strictly one after another, so no measurement competes with another for the
    /// processor. Nothing here removes the players and ledger rows it creates, so in a PostgreSQL
    /// database they stay after the run.
    /// </summary>
    private static async Task MeasureStoreAsync(string name, string connectionString, string folder, int requests, int connections)
    {
        await using var server = await StartServerAsync(connectionString, folder);
        await using var plain = await StartPlainAsync();
        // The connection limit equals the worker count and each worker has one request in flight,
        // so no request waits in the client for a free connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = server.Address };
        var (accountId, ticket) = await NewPlayerAsync(http, name);

        // Runs before the HTTP load, while the server is idle, on the first player's account. A
        // quarter of the request count is used: 20,000 requests give 5,000 transactions.
        var raw = await RawUpdateRateAsync(connectionString, accountId, requests / 4);
        var addBody = Encoding.UTF8.GetBytes("""{"currency":"$$","amount":1,"room":"Bench","turn":1}""");
        // With a single ticket, every worker changes the same balance row, which shows the cost of
        // contention on one account.
        var add = await LoadAsync(http, BackendRoutes.AddCurrency, addBody, [ticket], requests, connections);
        // One ticket per connection gives each worker its own account, so the next load has no
        // contention on a balance row. The players are created before LoadAsync starts its clock.
        var players = new List<string>();
        for (var i = 0; i < connections; i++) players.Add((await NewPlayerAsync(http, name)).Ticket);
        var addOwn = await LoadAsync(http, BackendRoutes.AddCurrency, addBody, players, requests, connections);
        var getBody = Encoding.UTF8.GetBytes("""{"keys":["AvatarIndex"]}""");
        var get = await LoadAsync(http, BackendRoutes.GetUserData, getBody, players, requests, connections);
        // The plain endpoint gets the same body and ticket header as the user data route, so both
        // requests are alike and the difference lies in what the server does with them.
        using var plainHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = plain.Address };
        var baseline = await LoadAsync(plainHttp, "/plain", getBody, players, requests, connections);

        Console.WriteLine($"{name}: raw transaction of the currency update, one connection: {raw:0} /s");
        Console.WriteLine($"{name}: currency add over HTTP, all connections on one account: {add.Rate:0} /s ({Percent(add.Rate, raw)} of raw), p50 {add.P50:0.00} ms, p99 {add.P99:0.00} ms, failures {add.Failures}");
        Console.WriteLine($"{name}: currency add over HTTP, one account per connection: {addOwn.Rate:0} /s ({Percent(addOwn.Rate, raw)} of raw), p50 {addOwn.P50:0.00} ms, p99 {addOwn.P99:0.00} ms, failures {addOwn.Failures}");
        Console.WriteLine($"{name}: plain Kestrel JSON endpoint: {baseline.Rate:0} /s, p99 {baseline.P99:0.00} ms");
        Console.WriteLine($"{name}: get user data over HTTP: {get.Rate:0} /s ({Percent(get.Rate, baseline.Rate)} of plain), p50 {get.P50:0.00} ms, p99 {get.P99:0.00} ms, failures {get.Failures}");
    }

    /// <summary>
    /// Formats a ratio as a whole percentage: 4,200 of 10,000 gives 42 %. It can exceed 100 when
    /// the HTTP load, with its many connections, outruns the single raw connection.
    /// </summary>
    private static string Percent(double part, double whole) => (part / whole).ToString("P0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Failed requests are part of the rate and both percentiles, so the other figures should be
    /// read together with Failures.
    /// </summary>
    private sealed record Load(double Rate, double P50, double P99, int Failures);

    /// <summary>Sends exactly <paramref name="total"/> requests from <paramref name="connections"/> workers; a short warm-up first.</summary>
    private static async Task<Load> LoadAsync(HttpClient http, string route, byte[] body, IReadOnlyList<string> tickets, int total, int connections)
    {
        // The warm-up is a tenth of the total, at most 2,000 requests: 20,000 give 2,000 and 500
        // give 50. Its latencies go into an array that is thrown away, and its failures are not
        // counted.
        await RunAsync(http, route, body, tickets, Math.Min(total / 10, 2000), connections, new double[Math.Min(total / 10, 2000)]);
        // One slot per request, so `total` must be at least 1 for the percentile lookups below to
        // find an element.
        var latencies = new double[total];
        var clock = Stopwatch.StartNew();
        var failures = await RunAsync(http, route, body, tickets, total, connections, latencies);
        // Read before the sort, so that sorting time does not lower the rate.
        var seconds = clock.Elapsed.TotalSeconds;
        Array.Sort(latencies);
        // For 20,000 requests the sorted array is read at index 10,000 for p50 and 19,800 for p99.
        return new Load(total / seconds, latencies[total / 2], latencies[(int)(total * 0.99)], failures);
    }

    /// <summary>Worker i sends as player i modulo the tickets given.</summary>
    private static async Task<int> RunAsync(HttpClient http, string route, byte[] body, IReadOnlyList<string> tickets, int total, int connections, double[] latencies)
    {
        // Starts at -1 because Interlocked.Increment returns the new value, so the first claim is
        // index 0.
        var next = -1;
        var failures = 0;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async worker =>
        {
            var ticket = tickets[worker % tickets.Count];
            int index;
            // Claims the next request number. With a total of 3 and two workers, 0, 1 and 2 are
            // sent and the claims 3 and 4 end the two loops, so exactly `total` requests go out
            // however fast each worker is.
            while ((index = Interlocked.Increment(ref next)) < total)
            {
                // A request message can be sent only once and disposes its content, so both are
                // built anew each time; the body bytes are only read and can be shared. The route
                // loses its leading slash to be resolved against the base address.
                using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = new ByteArrayContent(body) };
                request.Content.Headers.ContentType = new("application/json");
                request.Headers.Add(BackendRoutes.TicketHeader, ticket);
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                // The body is read before the clock stops, so the latency covers the whole answer
                // and the connection is free for the next request.
                await response.Content.ReadAsByteArrayAsync();
                // Needs no lock: the index was claimed by this worker alone, so no slot is written
                // twice.
                latencies[index] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
        }));
        return failures;
    }

    /// <summary>The same balance update and ledger row as the service writes, one transaction each, straight on the store.</summary>
    private static async Task<double> RawUpdateRateAsync(string connectionString, string accountId, int count)
    {
        // The dialect is taken from the connection string, so the same method serves both stores
        // and later branches on the connection's type.
        await using System.Data.Common.DbConnection connection = BackendStores.DialectOf(connectionString) == StoreDialect.Postgres
            ? new Npgsql.NpgsqlConnection(connectionString)
            : new SqliteConnection(connectionString);
        await connection.OpenAsync();
        // Applied once, outside a transaction, because SQLite cannot switch to WAL inside one.
        // They belong to this connection's setup and stay out of the timed loop.
        if (connection is SqliteConnection)
            foreach (var pragma in new[] { "PRAGMA journal_mode=WAL", "PRAGMA synchronous=NORMAL", "PRAGMA busy_timeout=5000" })
                await Execute(connection, null, pragma);
        // The floor and ceiling conditions keep the new balance inside the range given by the
        // parameters. When they fail or the account has no '$$' row, no row is updated and nothing
        // is returned.
        const string update = "UPDATE balances SET amount = amount + @delta WHERE account_id = @account AND currency = '$$' AND amount + @delta >= @floor AND amount + @delta <= @ceiling RETURNING amount";
        const string entry = "INSERT INTO ledger (account_id, currency, delta, balance_after, caller_id, operation, room, turn, at_ms)";
        var postgres = connection is Npgsql.NpgsqlConnection;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            await using var transaction = await connection.BeginTransactionAsync();
            await using var change = connection.CreateCommand();
            // ADO.NET does not enlist a command by itself; the transaction has to be assigned for
            // the update to be part of it.
            change.Transaction = transaction;
            // As the service writes it: PostgreSQL in one statement, SQLite as the update and then its row.
            change.CommandText = postgres
                ? $"WITH changed AS ({update}) {entry} SELECT @account, '$$', @delta, amount, @account, 'add', 'Bench', 1, @now FROM changed RETURNING balance_after"
                : update;
            // The SQLite insert below writes this delta as the literal 1, so the two must change
            // together or the ledger would no longer match the balance.
            Add(change, "delta", 1L);
            Add(change, "account", accountId);
            // The accepted balance is limited to the range of a 32-bit integer, passed as 64-bit
            // values so the sum in the SQL is compared at the column's full width.
            Add(change, "floor", (long)int.MinValue);
            Add(change, "ceiling", (long)int.MaxValue);
            Add(change, "now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            // Both statements return the balance after the change. The cast throws if no row was
            // updated, so a missing balance row stops the bench instead of being timed as a cheap
            // transaction.
            var after = (long)(await change.ExecuteScalarAsync())!;
            if (!postgres)
            {
                // SQLite gets a second command in the same transaction, fed with the balance the
                // update returned, so balance and ledger row are committed together.
                await using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                insert.CommandText = entry + " VALUES (@account, '$$', 1, @after, @account, 'add', 'Bench', 1, @now)";
                Add(insert, "account", accountId);
                Add(insert, "after", after);
                Add(insert, "now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                await insert.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
        return count / clock.Elapsed.TotalSeconds;
    }

    private static async Task Execute(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction, string sql)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Uses the provider-neutral DbCommand interface, so one helper serves both SQLite and Npgsql
    /// commands. Names are given without the @ that the SQL uses.
    /// </summary>
    private static void Add(System.Data.Common.DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// Registers a player, logs in for the ticket, and stores an AvatarIndex so that the later user
    /// data reads find a value. The steps depend on each other: the write needs the ticket, and the
    /// ticket needs the account.
    /// </summary>
    private static async Task<(string AccountId, string Ticket)> NewPlayerAsync(HttpClient http, string name)
    {
        // Eight random hex digits keep names apart between players and also between runs, which
        // matters for a PostgreSQL database that still holds earlier players.
        var user = "bench" + Guid.NewGuid().ToString("N")[..8];
        Json(await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Content($$"""{"username":"{{user}}","displayName":"{{name}}","email":"{{user}}@mavo.test","password":"bench-pass-1"}""")));
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Content($$"""{"email":"{{user}}@mavo.test","password":"bench-pass-1"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        using var data = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.UpdateUserData.TrimStart('/')) { Content = Content("""{"data":{"AvatarIndex":"7"},"permission":"Public"}""") };
        data.Headers.Add(BackendRoutes.TicketHeader, login!.SessionTicket);
        Json(await http.SendAsync(data));
        return (login.AccountId, login.SessionTicket);

        // Stops the bench when registration or the data write is refused, before any load is
        // measured against a half-made player.
        static void Json(HttpResponseMessage response) => response.EnsureSuccessStatusCode();
    }

    private static StringContent Content(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Ties a started application to its bound address and owns it: disposing stops the server
    /// first and then releases its services.
    /// </summary>
    private sealed class Running(WebApplication app, Uri address) : IAsyncDisposable
    {
        public Uri Address { get; } = address;

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Starts the real server on a free loopback port over the given store. The raised limits let
    /// the setup register and log in one player plus one per connection, 65 by default, from a
    /// single address.
    /// </summary>
    private static async Task<Running> StartServerAsync(string connectionString, string folder)
    {
        var app = MavoServerHost.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Mavo:DataFolder"] = folder,
                ["ConnectionStrings:Mavo"] = connectionString,
                ["Security:PasswordIterations"] = "1000",
                // Every bench player signs in from this one address.
                ["RateLimit:LoginPerAddress"] = "100000",
                ["RateLimit:RegistrationsPerAddressPerHour"] = "100000",
                ["RateLimit:RegistrationsPerMinute"] = "100000",
            });
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        });
        return await StartAsync(app);
    }

    /// <summary>The baseline: Kestrel with one JSON endpoint that reads the body and answers a fixed user data record.</summary>
    private static async Task<Running> StartPlainAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        // Built once, outside the handler, with the same "7" that NewPlayerAsync stores, so the
        // baseline serializes a comparable record without reading a store.
        var answer = new UserDataResult(new Dictionary<string, UserDataRecord> { ["AvatarIndex"] = new("7", DataPermission.Public, DateTimeOffset.UtcNow) });
        app.MapPost("/plain", async (HttpContext http) =>
        {
            // Parses the body with the generated JSON metadata of the protocol, so the baseline
            // pays for reading and writing JSON. A body of JSON null is answered with null.
            var request = await System.Text.Json.JsonSerializer.DeserializeAsync(http.Request.Body, BackendJson.Default.GetUserDataRequest);
            http.Response.ContentType = "application/json";
            await System.Text.Json.JsonSerializer.SerializeAsync(http.Response.Body, request is null ? null : answer, BackendJson.Default.UserDataResult!);
        });
        return await StartAsync(app);
    }

    private static async Task<Running> StartAsync(WebApplication app)
    {
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The port is known only after the start. The trailing slash makes the address a proper
        // base, so that a route without its leading slash is appended to it.
        return new Running(app, new Uri(url.TrimEnd('/') + "/"));
    }

    /// <summary>
    /// Accepts digits only: a sign, a space or a thousands separator throws, as does a number too
    /// large for an int. A missing option gives the fallback.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback) =>
        StringOption(args, name) is { } text ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Returns the argument after the first match, or null when the name is missing or stands last.
    /// The next argument is taken as it is, even if it is itself an option name.
    /// </summary>
    private static string? StringOption(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
