/*
 * Starts the backend with one setting overridden per test and checks over HTTP that the answers
 * follow it: the starting balance in a log-in payload, and the refusal of a log-in that names
 * another title. Settings go in as flat "Section:Key" strings when the server starts, so each case
 * runs its own server.
 */
using System.Net;
using System.Net.Http.Json;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>Deployment settings reach the backend: deposit, cap, title id.</summary>
public sealed class SettingsTests
{
    [Fact]
    public async Task The_initial_deposit_comes_from_settings()
    {
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:InitialDeposit"] = "2500",
        });
        using var http = server.CreateClient();
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), BadInputServer.Json("""{"username":"newbie","displayName":"N","email":"newbie@mavo.test","password":"newbie-pass-1"}"""))).EnsureSuccessStatusCode();
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), BadInputServer.Json("""{"email":"newbie@mavo.test","password":"newbie-pass-1","include":{"virtualCurrency":true}}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        http.DefaultRequestHeaders.Add(BackendRoutes.TicketHeader, login!.SessionTicket);

        // The whole dictionary is compared, so the deposit must land on "$$" alone and the other
        // two currencies must be listed with zero, not left out.
        Assert.Equal(new Dictionary<string, int> { ["$$"] = 2500, ["##"] = 0, ["PM"] = 0 }, login.Payload.VirtualCurrency);
    }

    /// <summary>
    /// No such account exists, so 401 means the title was accepted and the credentials were then
    /// refused, while 400 means the title itself was refused. A log-in that names no title passes
    /// the title check.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("MAVO-TEST", HttpStatusCode.Unauthorized)]
    [InlineData("OTHER", HttpStatusCode.BadRequest)]
    public async Task A_log_in_for_another_title_is_refused(string? titleId, HttpStatusCode expected)
    {
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["Backend:TitleId"] = "MAVO-TEST" });
        using var http = server.CreateClient();

        var response = await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), JsonContent.Create(
            new LoginWithEmailRequest("nobody@mavo.test", "pass-word-1", titleId), BackendJson.Default.LoginWithEmailRequest));

        Assert.Equal(expected, response.StatusCode);
    }
}
