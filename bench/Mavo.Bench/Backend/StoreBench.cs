/*
 * Compares raw SQL transactions with the backend's settlement service on the same kind of store,
 * each run for a fixed time. The raw methods open and dispose a backend only to create the schema,
 * then loop on their own connections; ServiceAsync registers callers and settles one-entry turns
 * in parallel. Each method collects one latency list per worker and returns a Run, from which the
 * rate, the percentiles and the service-to-raw ratios are printed. SQLite runs each have their own
 * file, while the PostgreSQL runs share one temporary schema, so rows of an earlier run are still
 * there in a later one.
 */
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Mavo.Backend;
using Mavo.Tables;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mavo.Bench.Backend;

/// <summary>
/// The currency update's transaction rate: raw (the same UPDATE … RETURNING and ledger INSERT the
/// service runs, straight on a connection) beside the service with 64 concurrent callers, each on
/// its own account and all on one, on SQLite and, when a connection string is given, on PostgreSQL. Arguments: [--seconds N] [--postgres CS];
/// PostgreSQL also comes from MAVO_BENCH_POSTGRES or MAVO_TEST_POSTGRES.
/// </summary>
public static class StoreBench
{
    /// <summary>
    /// Also the number of connections in the larger PostgreSQL raw run, so that its rate is a
    /// like-for-like divisor for the service's rate.
    /// </summary>
    private const int Callers = 64;

    public static async Task RunAsync(string[] args)
    {
        var seconds = 5.0;
        var postgres = Environment.GetEnvironmentVariable("MAVO_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("MAVO_TEST_POSTGRES");
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--postgres") postgres = args[i + 1];
        }
        var duration = TimeSpan.FromSeconds(seconds);
        var folder = Directory.CreateTempSubdirectory("mavo-store-bench").FullName;
        try
        {
            Console.WriteLine($"Currency update, {seconds.ToString(CultureInfo.InvariantCulture)} s per run");
            var sqliteRaw = await RawSqliteAsync(Path.Combine(folder, "raw.db"), 1, duration);
            Report("SQLite raw, 1 connection", sqliteRaw);
            // Eight connections compete for SQLite's single write lock, so this shows the cost of
            // contention and not a parallel gain.
            Report("SQLite raw, 8 writer connections", await RawSqliteAsync(Path.Combine(folder, "raw8.db"), 8, duration));
            var sqliteService = await ServiceAsync($"Data Source={Path.Combine(folder, "service.db")}", duration, oneAccount: false);
            Report($"SQLite service, {Callers} callers", sqliteService);
            Console.WriteLine($"  service / raw = {sqliteService.Rate / sqliteRaw.Rate:P0}");
            var sqliteHot = await ServiceAsync($"Data Source={Path.Combine(folder, "hot.db")}", duration, oneAccount: true);
            Report($"SQLite service, {Callers} on one account", sqliteHot);
            Console.WriteLine($"  one account / raw = {sqliteHot.Rate / sqliteRaw.Rate:P0}");

            if (postgres is null)
            {
                Console.WriteLine("PostgreSQL: no connection string, skipped.");
                return;
            }
            // The name is put into the SQL text because an identifier cannot be a parameter; it
            // consists only of a fixed prefix and hex digits.
            var schema = "bench" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
            try
            {
                // The search path places the backend's tables in the temporary schema, and the
                // pool limit of 100 leaves room for all 64 connections at once.
                var connectionString = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
                var pgRaw1 = await RawPostgresAsync(connectionString, 1, duration);
                Report("PostgreSQL raw, 1 connection", pgRaw1);
                var pgRaw64 = await RawPostgresAsync(connectionString, Callers, duration);
                Report($"PostgreSQL raw, {Callers} connections", pgRaw64);
                var pgService = await ServiceAsync(connectionString, duration, oneAccount: false);
                Report($"PostgreSQL service, {Callers} callers", pgService);
                Console.WriteLine($"  service / raw {Callers} = {pgService.Rate / pgRaw64.Rate:P0}");
                var pgHot = await ServiceAsync(connectionString, duration, oneAccount: true);
                Report($"PostgreSQL service, {Callers} on one account", pgHot);
                // Updates of one balance row wait for each other's row lock, so the
                // single-connection rate is the divisor here and not the rate of 64 connections on
                // 64 rows.
                Console.WriteLine($"  one account / raw 1 = {pgHot.Rate / pgRaw1.Rate:P0}");
            }
            finally
            {
                // Pooled connections are closed first, then the schema is dropped over a
                // connection from the plain string. Being in the finally block, this also happens
                // when a run fails.
                NpgsqlConnection.ClearAllPools();
                await ExecuteAsync(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One run's result: Elapsed is the wall time shared by all workers, while the latencies are
    /// those of all workers together.
    /// </summary>
    private sealed record Run(long Count, TimeSpan Elapsed, IReadOnlyList<double> LatenciesMs)
    {
        /// <summary>
        /// Divides by the measured time, not the requested one: 10,000 transactions in 5.1 s give
        /// about 1,961 per second.
        /// </summary>
        public double Rate => Count / Elapsed.TotalSeconds;

        /// <summary>
        /// Nearest-rank percentile for p above 0 and up to 1. Four samples give the second smallest
        /// for 0.50 and the largest for 0.99. The sort works on a copy, so the stored list keeps
        /// its order.
        /// </summary>
        public double Percentile(double p)
        {
            // A run too short for a single transaction prints NaN instead of failing on an empty
            // list.
            if (LatenciesMs.Count == 0) return double.NaN;
            var sorted = LatenciesMs.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
        }
    }

    private static void Report(string name, Run run) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-36} {run.Rate,10:0} tx/s   p50 {run.Percentile(0.50),7:0.00} ms   p99 {run.Percentile(0.99),7:0.00} ms   max {run.Percentile(1.0),8:0.00} ms   ({run.Count} tx)"));

    private const string Update = "UPDATE balances SET amount = amount + @delta WHERE account_id = @account AND currency = '$$' RETURNING amount";
    private const string Insert = "INSERT INTO ledger (account_id, currency, delta, balance_after, caller_id, operation, room, turn, at_ms) VALUES (@account, '$$', @delta, @after, @account, 'add', NULL, NULL, @now)";
    /// <summary>
    /// Does both steps in one round trip: the insert selects from the rows the update returned, so
    /// without a matching balance nothing is written to the ledger.
    /// </summary>
    private const string UpdateWithLedgerRow = $"WITH changed AS ({Update}) INSERT INTO ledger (account_id, currency, delta, balance_after, caller_id, operation, room, turn, at_ms) SELECT @account, '$$', @delta, amount, @account, 'add', NULL, NULL, @now FROM changed RETURNING balance_after";

    private static async Task<Run> RawSqliteAsync(string path, int writers, TimeSpan duration)
    {
        // The schema and pragmas the service uses, without the service.
        await using (var backend = await MavoBackend.OpenAsync(new BackendOptions { ConnectionString = $"Data Source={path}" })) { }
        // Started before the writers open their connections, so that setup counts in the elapsed
        // time but not in the latencies.
        var total = Stopwatch.StartNew();
        // The SQLite calls block their thread for the whole run, so each writer gets a dedicated
        // one instead of occupying the thread pool.
        var results = await Task.WhenAll(Enumerable.Range(0, writers).Select(i => Task.Factory.StartNew(() =>
        {
            var account = "RAW" + i;
            // Without pooling each writer has its own connection, and disposing it really closes
            // the file.
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            foreach (var pragma in new[] { "PRAGMA journal_mode=WAL", "PRAGMA synchronous=NORMAL", "PRAGMA busy_timeout=10000" }) connection.Execute(pragma);
            // A plain insert is enough because each raw run has a new file and each writer its own
            // account; the update needs this row to exist.
            connection.Execute("INSERT INTO balances (account_id, currency, amount) VALUES (@account, '$$', 0)", new { account });
            var latencies = new List<double>();
            while (total.Elapsed < duration)
            {
                var one = Stopwatch.StartNew();
                // A non-deferred transaction takes the write lock when it begins, so competing
                // writers wait there, within the busy timeout, and that wait is part of the
                // measured latency.
                using (var transaction = connection.BeginTransaction(deferred: false))
                {
                    var after = connection.ExecuteScalar<long>(Update, new { delta = 1L, account }, transaction);
                    connection.Execute(Insert, new { account, delta = 1L, after, now = 0L }, transaction);
                    transaction.Commit();
                }
                latencies.Add(one.Elapsed.TotalMilliseconds);
            }
            return latencies;
        }, TaskCreationOptions.LongRunning)));
        // Read after the last writer has finished, since a transaction begun just before the
        // deadline still completes and is counted.
        var elapsed = total.Elapsed;
        var all = results.SelectMany(list => list).ToList();
        return new Run(all.Count, elapsed, all);
    }

    private static async Task<Run> RawPostgresAsync(string connectionString, int connections, TimeSpan duration)
    {
        await using (var backend = await MavoBackend.OpenAsync(new BackendOptions { ConnectionString = connectionString })) { }
        await using var source = NpgsqlDataSource.Create(Mavo.Backend.Storage.PostgresBackendStore.WithPreparedStatements(connectionString));
        for (var i = 0; i < connections; i++)
        {
            await using var setup = await source.OpenConnectionAsync();
            // The run with one connection has already created RAW0 in this schema when the run
            // with 64 starts, so an existing row must be accepted.
            await setup.ExecuteAsync("INSERT INTO balances (account_id, currency, amount) VALUES (@account, '$$', 0) ON CONFLICT DO NOTHING", new { account = "RAW" + i });
        }
        var total = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
        {
            var account = "RAW" + i;
            var latencies = new List<double>();
            // Held for the whole run, so opening it is not part of any transaction's latency.
            await using var connection = await source.OpenConnectionAsync();
            while (total.Elapsed < duration)
            {
                var one = Stopwatch.StartNew();
                await using (var transaction = await connection.BeginTransactionAsync())
                {
                    // PostgreSQL runs the update and its ledger row as one statement, as the service does.
                    await connection.ExecuteScalarAsync<long>(UpdateWithLedgerRow, new { delta = 1L, account, now = 0L }, transaction);
                    await transaction.CommitAsync();
                }
                latencies.Add(one.Elapsed.TotalMilliseconds);
            }
            return latencies;
        })));
        var elapsed = total.Elapsed;
        var all = results.SelectMany(list => list).ToList();
        return new Run(all.Count, elapsed, all);
    }

    /// <param name="oneAccount">All callers change the first caller's balance, as at a busy table's house account.</param>
    private static async Task<Run> ServiceAsync(string connectionString, TimeSpan duration, bool oneAccount)
    {
        await using var backend = await MavoBackend.OpenAsync(new BackendOptions { ConnectionString = connectionString, PasswordIterations = 1_000 });
        var callers = new List<Caller>();
        for (var i = 0; i < Callers; i++)
        {
            // The prefix keeps the names of the two service runs apart, because on PostgreSQL both
            // register their callers in the same schema.
            var name = (oneAccount ? "hot" : "bench") + i;
            var login = await backend.Accounts.RegisterAsync(new RegisterRequest(name, "Bench", $"{name}@bench.test", "benchpass1"));
            callers.Add((await backend.Accounts.AuthenticateTicketAsync(login.Value.SessionTicket)).Value);
        }
        var total = Stopwatch.StartNew();
        // Always as many entries as callers: in the one-account case the first caller is repeated
        // 64 times. Position i here matches results[i], which the check at the end relies on.
        var targets = callers.Select(own => oneAccount ? callers[0] : own).ToList();
        var results = await Task.WhenAll(targets.Select(caller => Task.Run(async () =>
        {
            var latencies = new List<double>();
            var turn = 0;
            // A room of its own with a rising turn number gives every settlement a different room
            // and turn, so the workers meet on the balance and not on the room.
            var room = "bench-" + Guid.NewGuid().ToString("N");
            while (total.Elapsed < duration)
            {
                // One table turn that credits the caller one hundredth: the settlement path every table's draw takes.
                var salt = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
                var settlement = new TurnSettlement(room, ++turn, DrawCommitment.Of(7, salt), 7, salt, TableKind.Public, 1, 0, 0, null, null, null,
                    [new SettlementEntry(caller.AccountId, 1, [7], 0, 1, 1, true, null, false)], [], caller.AccountId, null, 0);
                // Started after the salt and the settlement are built, so only the service call is
                // timed.
                var one = Stopwatch.StartNew();
                var result = await backend.Settlements.SettleAsync(settlement);
                if (!result.IsSuccess) throw new InvalidOperationException(result.Error!.Code);
                latencies.Add(one.Elapsed.TotalMilliseconds);
            }
            return latencies;
        })));
        var elapsed = total.Elapsed;
        var all = results.SelectMany(list => list).ToList();
        // Zero when no initial deposit is configured for this currency.
        var deposit = backend.Options.InitialDeposits.GetValueOrDefault(CurrencyCodes.Mavo);
        foreach (var caller in callers)
        {
            // Each settled turn adds 1 to its target. If 64 workers settle 10 turns each on one
            // account, the first caller must hold the deposit plus 640 and the others just the
            // deposit.
            var expected = deposit + targets.Select((target, i) => target == caller ? results[i].Count : 0).Sum();
            var (balance, ledgerSum) = (await backend.Operator.AuditBalanceAsync(caller.AccountId, CurrencyCodes.Mavo)).Value;
            // Two checks: the balance must equal the sum of its ledger, and both must equal the
            // count of settled turns, which also catches an update missing from both. It runs
            // after the elapsed time is taken.
            if (balance != ledgerSum || balance != expected) throw new InvalidOperationException("A balance lost an update or differs from its ledger.");
        }
        return new Run(all.Count, elapsed, all);
    }

    /// <summary>
    /// Opens a connection of its own for each statement, apart from the data source and the
    /// backend, so creating and dropping the schema does not depend on them.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await connection.ExecuteAsync(sql);
    }
}
