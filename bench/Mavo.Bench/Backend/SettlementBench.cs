/*
 * Times settlements against a backend opened in this process, without HTTP. The outer RunAsync
 * reads the options and prepares the store, a temporary SQLite file and optionally a throwaway
 * PostgreSQL schema, while the inner one registers the accounts and plays the seconds. For each
 * second all turns are built by Turn and journaled first, and only then does the clock start and
 * each room settle at its own offset. Afterwards every account's balance is audited against its
 * ledger, so latencies are reported only for a run whose books agree.
 */
using System.Diagnostics;
using System.Globalization;
using Mavo.Backend;
using Mavo.Tables;
using Npgsql;

namespace Mavo.Bench.Backend;

/// <summary>
/// The referee's settlements as the backend takes them: each second, every one of N rooms draws once
/// (spread over the second) and hands over its turn, kept at its close 10 s before; reported is the
/// time from each draw to its committed settlement. Three players per room, from a shared pool of
/// accounts, on SQLite and, when a connection string is given, on PostgreSQL.
/// Arguments: [--rooms N] [--seconds N] [--postgres CS]; PostgreSQL also from MAVO_BENCH_POSTGRES or MAVO_TEST_POSTGRES.
/// </summary>
public static class SettlementBench
{
    /// <summary>
    /// Must stay below the account count, so that the consecutive indexes used in Turn are
    /// different accounts within one room.
    /// </summary>
    private const int PlayersPerRoom = 3;
    /// <summary>
    /// Smaller than the number of seats on purpose of the load: 250 rooms with 3 players make 750
    /// seats, so each account sits in about six rooms and settlements meet on the same balances.
    /// </summary>
    private const int Accounts = 120;

    public static async Task RunAsync(string[] args)
    {
        var rooms = 250;
        var seconds = 5;
        var postgres = Environment.GetEnvironmentVariable("MAVO_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("MAVO_TEST_POSTGRES");
        // Looks at each argument together with the one after it, so an option in last place is
        // ignored and a repeated one takes its last value.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--rooms") rooms = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--postgres") postgres = args[i + 1];
        }
        Console.WriteLine($"Table settlements: {rooms} rooms drawing once a second for {seconds} s, {PlayersPerRoom} players a room");
        var folder = Directory.CreateTempSubdirectory("mavo-settle-bench").FullName;
        try
        {
            Report("SQLite", await RunAsync($"Data Source={Path.Combine(folder, "settle.db")}", rooms, seconds));
            if (postgres is null)
            {
                Console.WriteLine("PostgreSQL: no connection string, skipped.");
                return;
            }
            // A random schema name keeps this run's tables apart from what the database already
            // holds and from other runs.
            var schema = "settle" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(postgres))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await create.ExecuteNonQueryAsync();
            }
            // The search path sends the backend's unqualified table names into the new schema; the
            // connections that create and drop the schema use the plain string.
            var connectionString = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
            Report("PostgreSQL", await RunAsync(connectionString, rooms, seconds));
            // Closes the idle pooled connections that were opened for this schema before it is
            // dropped.
            NpgsqlConnection.ClearAllPools();
            await using (var connection = new NpgsqlConnection(postgres))
            {
                await connection.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
                await drop.ExecuteNonQueryAsync();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<List<double>> RunAsync(string connectionString, int rooms, int seconds)
    {
        await using var backend = await MavoBackend.OpenAsync(new BackendOptions { ConnectionString = connectionString, PasswordIterations = 1_000 });
        var accounts = new List<string>();
        for (var i = 0; i < Accounts; i++)
        {
            var name = "settle" + i;
            var login = await backend.Accounts.RegisterAsync(new RegisterRequest(name, "Bench", $"{name}@bench.test", "benchpass1"));
            accounts.Add(login.Value.AccountId);
        }
        var random = new Random(7);
        var latencies = new List<double>();
        for (var second = 1; second <= seconds; second++)
        {
            // The list has to be materialized: a lazy query would run Turn again on the second
            // pass, and the turns settled would have other numbers and salts than the turns
            // journaled.
            var turns = Enumerable.Range(0, rooms).Select(room => Turn(room, second, accounts, random)).ToList();
            // Kept at each room's close, before the draws start.
            foreach (var turn in turns) await backend.Settlements.JournalAsync(turn);
            var clock = Stopwatch.StartNew();
            var settled = turns.Select(async (turn, i) =>
            {
                // Spreads the draws evenly: of 250 rooms, room 125 draws at 0.5 s. The cast
                // prevents an integer division that would put every draw at 0.
                var drawAt = TimeSpan.FromSeconds(i / (double)rooms);
                var wait = drawAt - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                // Latency counts from the moment the settlement really starts, not from the
                // planned time, so a late timer does not add to it.
                var drawn = clock.Elapsed;
                var result = await backend.Settlements.SettleAsync(turn);
                // An unapplied turn would be timed as work that was not done, so it ends the run.
                if (!result.IsSuccess || !result.Value.Applied) throw new InvalidOperationException("A turn was not applied.");
                return (clock.Elapsed - drawn).TotalMilliseconds;
            });
            // WhenAll starts the lazy query's tasks and waits for all of them, so the list is
            // filled by one thread and the next second begins only when this one is settled.
            latencies.AddRange(await Task.WhenAll(settled));
        }
        foreach (var account in accounts)
        {
            var (balance, ledgerSum) = (await backend.Operator.AuditBalanceAsync(account, CurrencyCodes.Mavo)).Value;
            if (balance != ledgerSum) throw new InvalidOperationException("A balance differs from its ledger.");
        }
        return latencies;
    }

    /// <summary>
    /// Builds one room's turn. The seeded generator repeats the numbers and picks from run to run,
    /// while the salt comes from the system and differs each time.
    /// </summary>
    private static TurnSettlement Turn(int room, int turn, List<string> accounts, Random random)
    {
        var number = random.Next(1, 37);
        var salt = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(DrawCommitment.SaltBytes));
        var players = Enumerable.Range(0, PlayersPerRoom).Select(p =>
        {
            // Up to four numbers from 1 to 36; Distinct may leave fewer, and an empty list is a
            // player without a pick.
            var picks = Enumerable.Range(0, random.Next(0, 5)).Select(_ => random.Next(1, 37)).Distinct().ToList();
            var won = picks.Contains(number);
            // Seats wrap around the pool: with 120 accounts, room 40's first player has index 120
            // % 120 = 0, the same account as room 0's. Amounts follow the picks, so three picks
            // give 15.
            return new SettlementEntry(accounts[(room * PlayersPerRoom + p) % accounts.Count], p + 1, picks, picks.Count * 5, won ? 160 : 0, won ? 180 : 0, won, null, won);
        }).ToList();
        return new TurnSettlement("bench-" + room, turn, DrawCommitment.Of(number, salt), number, salt, TableKind.Public, 5, 0, 0, null, null, null,
            players, [], players.FirstOrDefault(p => p.Won)?.AccountId, null, 0);
    }

    private static void Report(string store, List<double> latencies)
    {
        latencies.Sort();
        // Nearest-rank percentile on the sorted list: 1,250 turns give index 624 for p50, 1,237
        // for p99 and 1,249 for the maximum. At least one latency is needed.
        double At(double p) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(p * latencies.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {store,-12} draw to commit: p50 {At(0.50),7:0.00} ms   p99 {At(0.99),7:0.00} ms   max {At(1.0),8:0.00} ms   ({latencies.Count} turns)"));
    }
}
