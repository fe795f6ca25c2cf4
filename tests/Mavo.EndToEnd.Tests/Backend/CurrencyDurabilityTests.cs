/*
 * Loads one account with parallel grants over HTTP and compares its balance with the ledger sum
 * and with what the clients were told. LoseNothingAsync lets all grants finish; KillUnderLoadAsync
 * kills the server midway and audits after a restart. Both draw their amounts from Operations,
 * send them through ChangeAsync, and run once per database.
 */
using System.Net.Http.Json;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.EndToEnd.Tests.Backend;

/// <summary>Many operator grants on one balance over HTTP: nothing lost, and a hard kill leaves balance and ledger in step.</summary>
public sealed class CurrencyDurabilityTests
{
    /// <summary>
    /// 64 clients with 500 grants each make 32,000 changes to a single balance.
    /// </summary>
    private const int Clients = 64;
    private const int OperationsPerClient = 500;

    /// <summary>The grants of one client: its own seeded sequence, so the expected end is known.</summary>
    private static int[] Operations(int client)
    {
        // The upper bound is exclusive, so amounts run from 1 to 999; the kill test's tolerance
        // relies on that 999.
        var random = new System.Random(client);
        return Enumerable.Range(0, OperationsPerClient).Select(_ => random.Next(1, 1000)).ToArray();
    }

    /// <summary>
    /// Hands the amount back only after a success status, so callers add up nothing but confirmed
    /// grants.
    /// </summary>
    private static async Task<int> ChangeAsync(HttpClient http, string accountId, int amount)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.OperatorGrantClubCoin.TrimStart('/'))
        {
            Content = JsonContent.Create(new OperatorGrantClubCoinRequest(accountId, amount), BackendJson.Default.OperatorGrantClubCoinRequest),
        };
        request.Headers.Add(OperatorHeaders.ServerCredential, ServerProcess.Credential);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return amount;
    }

    /// <summary>
    /// A null connection string selects SQLite.
    /// </summary>
    [Fact]
    public Task Sixty_four_clients_times_five_hundred_changes_lose_nothing_on_sqlite() => LoseNothingAsync(null);

    [PostgresFact]
    public async Task Sixty_four_clients_times_five_hundred_changes_lose_nothing_on_postgres() => await LoseNothingAsync(await PostgresFactAttribute.NewDatabaseAsync());

    [Fact]
    public Task A_kill_9_under_load_and_a_restart_leave_balance_equal_to_the_ledger_sum_on_sqlite() => KillUnderLoadAsync(null);

    [PostgresFact]
    public async Task A_kill_9_under_load_and_a_restart_leave_balance_equal_to_the_ledger_sum_on_postgres() => await KillUnderLoadAsync(await PostgresFactAttribute.NewDatabaseAsync());

    private static async Task LoseNothingAsync(string? connectionString)
    {
        var folder = Directory.CreateTempSubdirectory("mavo-e2e-load-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync(folder, connectionString);
            using var http = server.Client();
            var (accountId, _) = await server.NewPlayerAsync(http, "loaded");

            var sums = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
            {
                var sum = 0L;
                // A client sends its grants one after another; the contention comes from the 64
                // clients running side by side.
                foreach (var amount in Operations(client)) sum += await ChangeAsync(http, accountId, amount);
                return sum;
            }));

            var audit = await server.AuditAsync(http, accountId, CurrencyCodes.ClubMavo);
            // Holds because the new account starts with none of this currency.
            Assert.Equal(sums.Sum(), audit.Balance);
            Assert.Equal(audit.Balance, audit.LedgerSum);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task KillUnderLoadAsync(string? connectionString)
    {
        var folder = Directory.CreateTempSubdirectory("mavo-e2e-kill-").FullName;
        try
        {
            string accountId;
            // Shared by all clients, as is the done counter, hence the interlocked updates.
            long acknowledged = 0;
            var server = await ServerProcess.StartAsync(folder, connectionString);
            using (var http = server.Client())
            {
                (accountId, _) = await server.NewPlayerAsync(http, "killed");
                var done = 0;
                using var stop = new CancellationTokenSource();
                // ToList starts every client at once. Each waits for its answer before sending
                // again, so at most 64 grants are unanswered at the kill, worth up to 64 × 999 =
                // 63,936.
                var load = Enumerable.Range(0, Clients).Select(async client =>
                {
                    try
                    {
                        foreach (var amount in Operations(client))
                        {
                            // The amount is added only after the answer arrives, so this total
                            // never includes a grant the server has not confirmed.
                            Interlocked.Add(ref acknowledged, await ChangeAsync(http, accountId, amount));
                            Interlocked.Increment(ref done);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The server died under this client's request: whether that one change landed is for the ledger to say.
                    }
                    catch (TaskCanceledException)
                    {
                    }
                }).ToList();
                // Kill once the load is well under way, counted in answered requests, not in time.
                while (Volatile.Read(ref done) < Clients * 20) await Task.Delay(5);
                await server.KillHardAsync();
                // Waits until every client has stopped, so the confirmed total no longer changes
                // when it is compared below.
                await Task.WhenAll(load);
                await server.DisposeAsync();
            }

            // The same folder and connection string make the new process open the data the killed
            // one left behind.
            await using var restarted = await ServerProcess.StartAsync(folder, connectionString);
            using var again = restarted.Client();
            var audit = await restarted.AuditAsync(again, accountId, CurrencyCodes.ClubMavo);

            // Must hold whatever was in flight: a grant is either in both balance and ledger or in
            // neither.
            Assert.Equal(audit.Balance, audit.LedgerSum);
            // Every answered change was committed; changes in flight at the kill may or may not be.
            Assert.InRange(audit.Balance - Interlocked.Read(ref acknowledged), 0, Clients * 999);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
