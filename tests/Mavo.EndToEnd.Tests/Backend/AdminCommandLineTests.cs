/*
 * Runs the admin program as a child process against a real server and checks the results from both
 * sides: exit codes and printed output for the operator, and HTTP calls with a player's ticket for
 * what the player sees. AdminAsync starts the program, which AdminAssembly finds or builds, and
 * PlayerCallAsync makes the player's calls. Each test starts its server in a fresh temporary
 * folder, and the server is disposed at the end of the try block, before the folder is deleted.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.EndToEnd.Tests.Backend;

/// <summary>The operator command line against a running server, as an operator would use it.</summary>
public sealed class AdminCommandLineTests
{
    /// <summary>
    /// Finds the admin dll by mirroring the test's own output path. From
    /// tests/project/bin/configuration/framework, the parents lead through configuration, bin,
    /// project and tests to the root, and the same configuration and framework names are then used
    /// under src/Mavo.Admin.
    /// </summary>
    private static string AdminAssembly()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = bin.Parent!.Name;
        var root = bin.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var assembly = Path.Combine(root, "src", "Mavo.Admin", "bin", configuration, bin.Name, "Mavo.Admin.dll");
        // A dll that is already there is run as it is. The build uses the same configuration so
        // that its output lands in the path worked out above.
        if (!File.Exists(assembly))
        {
            using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Mavo.Admin"), "-c", configuration, "-v", "q"]) { UseShellExecute = false })!;
            build.WaitForExit();
        }
        return assembly;
    }

    /// <summary>
    /// Runs one admin command and returns its exit code with both output streams; the server option
    /// is added after the command's own arguments.
    /// </summary>
    private static async Task<(int Exit, string Output, string Error)> AdminAsync(Uri server, string? credential, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet", [AdminAssembly(), .. arguments, "--server", server.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits the test's environment, so a variable set there would otherwise stand
        // in for the credential when null is passed.
        start.Environment.Remove("MAVO_SERVER_CREDENTIAL");
        if (credential is not null) start.Environment["MAVO_SERVER_CREDENTIAL"] = credential;
        using var process = Process.Start(start)!;
        // Both reads start before the wait; a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output, await error);
    }

    /// <summary>
    /// Posts a JSON body as the player who owns the ticket and reads the typed answer. A status
    /// outside the 2xx range throws, so callers only handle successful results.
    /// </summary>
    private static async Task<T> PlayerCallAsync<T>(HttpClient http, string ticket, string route, string body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = ServerProcess.Json(body) };
        request.Headers.Add(BackendRoutes.TicketHeader, ticket);
        var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(type))!;
    }

    [Fact]
    public async Task Operators_set_up_clubs_leagues_tables_and_coin_from_the_command_line()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-e2e-admin-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync(folder);
            using var http = server.Client();
            var (agentId, agentTicket) = await server.NewPlayerAsync(http, "cliagent");
            var cred = ServerProcess.Credential;

            var created = await AdminAsync(server.Address, cred, "create-group", "--name", "Clube Teste");
            // The new club's id is known only from the printed JSON, and the member and league
            // commands below need it, so this command has to come first.
            var clubId = JsonSerializer.Deserialize(created.Output, BackendJson.Default.GroupResult)!.Group.Id;
            var added = await AdminAsync(server.Address, cred, "add-members", "--group", clubId, "--role", "agents", "--account", agentId);
            var league = await AdminAsync(server.Address, cred, "set-league", "--league", "Liga League", "--clubs", clubId);
            var table = await AdminAsync(server.Address, cred, "set-bot-win-percent", "--table", "Mesa 1", "--percent", "40");
            var granted = await AdminAsync(server.Address, cred, "grant-club-coin", "--account", agentId, "--amount", "2500");
            var accounts = await AdminAsync(server.Address, cred, "list-accounts");
            var audit = await AdminAsync(server.Address, cred, "audit-balance", "--account", agentId, "--currency", "##");
            var forms = await AdminAsync(server.Address, cred, "list-registrations");

            Assert.All(new[] { created, added, league, table, granted, accounts, audit, forms }, run => Assert.Equal(0, run.Exit));
            // Membership is asked for the player's entity id, not the account id given to
            // add-members, so the inner call fetches that id first. With two dollar signs, only
            // double braces insert values and single ones stay JSON.
            var isAgent = await PlayerCallAsync(http, agentTicket, BackendRoutes.IsMember,
                $$"""{"group":{"id":"{{clubId}}","type":"group"},"entity":{"id":"{{(await PlayerCallAsync(http, agentTicket, BackendRoutes.EntityToken, "{}", BackendJson.Default.EntityTokenResult)).Entity.Id}}","type":"title_player_account"},"roleId":"agents"}""",
                BackendJson.Default.IsMemberResult);
            var leagues = await PlayerCallAsync(http, agentTicket, BackendRoutes.Function(ServerFunctionNames.GetLeagueList), "{}", BackendJson.Default.LeagueListResult);
            var tableData = await PlayerCallAsync(http, agentTicket, BackendRoutes.GetSharedGroupData, """{"sharedGroupId":"Mesa 1"}""", BackendJson.Default.SharedGroupDataResult);
            var inventory = await PlayerCallAsync(http, agentTicket, BackendRoutes.GetInventory, "{}", BackendJson.Default.InventoryResult);
            Assert.True(isAgent.IsMember);
            Assert.Equal(clubId, leagues.Leagues["Liga League"]);
            // The percentage comes back as text, not as a number.
            Assert.Equal("40", tableData.Data["BWP"]);
            Assert.Equal(2500, inventory.VirtualCurrency["##"]);
            Assert.Contains(agentId, accounts.Output);
            // The 2500 granted must show in the ledger as well as in the player's inventory.
            Assert.Equal(2500, JsonSerializer.Deserialize(audit.Output, BackendJson.Default.OperatorAuditResult)!.LedgerSum);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_the_right_credential_nothing_is_done_and_the_credential_is_never_printed()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-e2e-admin-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync(folder);
            // An unusual text, so that finding it in the output can only mean the credential was
            // echoed.
            const string wrong = "not-the-credential-31337";

            var missing = await AdminAsync(server.Address, null, "create-group", "--name", "Nope Club");
            var refused = await AdminAsync(server.Address, wrong, "create-group", "--name", "Nope Club");
            var listed = await AdminAsync(server.Address, ServerProcess.Credential, "list-accounts");

            // The two failures differ: with no credential the program exits with 2, while one the
            // server refuses gives 1 and an error name.
            Assert.Equal(2, missing.Exit);
            Assert.Equal(1, refused.Exit);
            Assert.Contains("NotAuthenticated", refused.Error);
            Assert.DoesNotContain(wrong, refused.Output + refused.Error);
            Assert.DoesNotContain(ServerProcess.Credential, listed.Output + listed.Error);
            Assert.DoesNotContain("Nope Club", listed.Output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
