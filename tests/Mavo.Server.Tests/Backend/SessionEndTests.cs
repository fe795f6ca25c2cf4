/*
 * Runs a backend server for each test and checks when credentials stop working: after a log-out,
 * after a password reset, once the ticket's lifetime is over, and for a reset link when a newer
 * one has been used. Every test builds its server on a SteppedTime clock and starts from
 * RegisterAndLogInAsync, which creates the one account. From there CallAsync posts with a ticket,
 * RoomTokenAsync trades a ticket for a room token, and RoomWelcomesAsync tries that token on a raw
 * room socket. Answers are mostly collected first and asserted at the end.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Server.Tests.Rooms;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>A log-out or a password reset ends the account's tickets and room tokens at once; a ticket never outlives its expiry.</summary>
public sealed class SessionEndTests
{
    private const string Email = "ended@mavo.test";

    /// <summary>
    /// The test body compares only with "log-out"; every other value takes the password reset
    /// branch, so a new ending needs a branch of its own.
    /// </summary>
    public static TheoryData<string> Endings => new() { "log-out", "password reset" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task An_ended_session_refuses_its_ticket_and_room_token_at_once_and_a_new_sign_in_works(string ending)
    {
        var time = new SteppedTime();
        await using var server = await BackendServer.StartAsync(time: time);
        using var http = server.CreateClient();
        var login = await RegisterAndLogInAsync(http, "old-pass-1");
        var roomToken = await RoomTokenAsync(http, login.SessionTicket);
        // Using both credentials while they are still good shows that the later refusals come from
        // the ending. It also lets the server see the ticket beforehand, so an answer remembered
        // from this call would show up as a wrong 200.
        var before = await CallAsync(http, BackendRoutes.GetInventory, "{}", login.SessionTicket);
        var seatedBefore = await RoomWelcomesAsync(server, login.AccountId, roomToken);

        // A log-out leaves the password as it was, so the last sign-in uses the old one unless the
        // reset branch replaces it.
        var newPassword = "old-pass-1";
        if (ending == "log-out")
        {
            (await CallAsync(http, BackendRoutes.Function(ServerFunctionNames.SetPlayerSession), """{"value":"0"}""", login.SessionTicket)).EnsureSuccessStatusCode();
        }
        else
        {
            // The reset takes the user's path: ask for the mail, read the token from the outbox in
            // the data folder, post the form with the password twice. The recovery request names
            // only the e-mail address and carries no ticket.
            newPassword = "new-pass-2";
            (await http.PostAsync(BackendRoutes.SendRecoveryEmail.TrimStart('/'), BadInputServer.Json($$"""{"email":"{{Email}}"}"""))).EnsureSuccessStatusCode();
            (await ServerSecretsTests.PostFormAsync(http, ServerSecretsTests.ResetTokenFromOutbox(server.DataFolder), newPassword, newPassword)).EnsureSuccessStatusCode();
        }

        // The clock has not been advanced since the start, so a 401 here cannot come from the
        // ticket's expiry.
        var after = await CallAsync(http, BackendRoutes.GetInventory, "{}", login.SessionTicket);
        var seatedAfter = await RoomWelcomesAsync(server, login.AccountId, roomToken);
        var again = await LogInAsync(http, newPassword);
        // A fresh ticket and a fresh room token must work, which shows that the ending hit the old
        // credentials and not the account.
        var seatedAgain = await RoomWelcomesAsync(server, again.AccountId, await RoomTokenAsync(http, again.SessionTicket));

        Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        Assert.True(seatedBefore);
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
        Assert.False(seatedAfter);
        Assert.True(seatedAgain);
    }

    [Fact]
    public async Task A_remembered_ticket_is_refused_once_it_expires()
    {
        var time = new SteppedTime();
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["Backend:SessionTicketLifetime"] = "00:01:00" }, time: time);
        using var http = server.CreateClient();
        var login = await RegisterAndLogInAsync(http, "old-pass-1");
        // 55 s lies within the 60 s lifetime, so this call succeeds and the server has accepted
        // the ticket shortly before its end.
        time.Advance(TimeSpan.FromSeconds(55));
        var remembered = await CallAsync(http, BackendRoutes.GetInventory, "{}", login.SessionTicket);

        // 55 + 6 = 61 s, just past the lifetime. If the earlier success had prolonged the ticket,
        // or were reused without a look at the expiry, this call would still answer 200.
        time.Advance(TimeSpan.FromSeconds(6));
        var expired = await CallAsync(http, BackendRoutes.GetInventory, "{}", login.SessionTicket);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Unauthorized), (remembered.StatusCode, expired.StatusCode));
    }

    [Fact]
    public async Task Using_a_reset_link_voids_the_older_ones()
    {
        var time = new SteppedTime();
        await using var server = await BackendServer.StartAsync(time: time);
        using var http = server.CreateClient();
        await RegisterAndLogInAsync(http, "old-pass-1");
        for (var i = 0; i < 2; i++)
        {
            (await http.PostAsync(BackendRoutes.SendRecoveryEmail.TrimStart('/'), BadInputServer.Json($$"""{"email":"{{Email}}"}"""))).EnsureSuccessStatusCode();
            // Puts two seconds between the mails, because the test needs to know which token is
            // the older.
            time.Advance(TimeSpan.FromSeconds(2));
        }
        var tokens = ResetTokensInOrder(server.DataFolder);

        // Index 1 is the later mail. It has to be used first, since the test is about what its use
        // does to the earlier one.
        var newer = await ServerSecretsTests.PostFormAsync(http, tokens[1], "new-pass-2", "new-pass-2");
        var older = await ServerSecretsTests.PostFormAsync(http, tokens[0], "third-pass-3", "third-pass-3");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.BadRequest), (newer.StatusCode, older.StatusCode));
        // The older link was tried with a different password, so a log-in with new-pass-2 shows
        // that the refused form changed nothing.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), BadInputServer.Json($$"""{"email":"{{Email}}","password":"new-pass-2"}"""))).StatusCode);
    }

    /// <summary>
    /// The username and e-mail are fixed, so this is meant to be called once per server.
    /// </summary>
    private static async Task<LoginResult> RegisterAndLogInAsync(HttpClient http, string password)
    {
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), BadInputServer.Json($$"""{"username":"ended","displayName":"E","email":"{{Email}}","password":"{{password}}"}"""))).EnsureSuccessStatusCode();
        return await LogInAsync(http, password);
    }

    /// <summary>
    /// Throws on any refusal, so a return from here is itself proof that the password was accepted.
    /// </summary>
    private static async Task<LoginResult> LogInAsync(HttpClient http, string password)
    {
        var response = await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), BadInputServer.Json($$"""{"email":"{{Email}}","password":"{{password}}"}"""));
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(BackendJson.Default.LoginResult))!;
    }

    private static async Task<string> RoomTokenAsync(HttpClient http, string ticket)
    {
        var response = await CallAsync(http, BackendRoutes.RoomServiceToken, """{"applicationId":"mavo"}""", ticket);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(BackendJson.Default.RoomServiceTokenResult))!.Token;
    }

    /// <summary>
    /// The ticket goes on the single request and not on the client's default headers, so one client
    /// can use an old and a new ticket in turn. The status is left to the caller, as some calls are
    /// expected to be refused.
    /// </summary>
    private static async Task<HttpResponseMessage> CallAsync(HttpClient http, string route, string body, string ticket)
    {
        using var call = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = BadInputServer.Json(body) };
        call.Headers.Add(BackendRoutes.TicketHeader, ticket);
        return await http.SendAsync(call);
    }

    /// <summary>
    /// Looks at the first frame only: true if it holds a Welcome, false for any other message. The
    /// application id "mavo" matches the one the token was requested for.
    /// </summary>
    private static async Task<bool> RoomWelcomesAsync(BackendServer server, string accountId, string token)
    {
        await using var socket = await RawRoomSocket.ConnectAsync(WebSocketRoomClient.EndpointFor(server.Address.ToString()));
        await socket.SendAsync(new Authenticate(accountId, token, "mavo", "1", "ended"));
        return (await socket.NextFrameAsync()).OfType<Welcome>().Any();
    }

    /// <summary>
    /// Relies on the outbox file names sorting from oldest to newest. The token is cut from the
    /// link up to the next white space and unescaped, because it is URL-encoded there. A mail
    /// without a token would still take a place in the list and shift the callers' indices.
    /// </summary>
    private static List<string> ResetTokensInOrder(string dataFolder) =>
        Directory.GetFiles(Path.Combine(dataFolder, "mail-outbox")).Order(StringComparer.Ordinal)
            .Select(file => Regex.Match(File.ReadAllText(file), @"token=(\S+)").Groups[1].Value)
            .Select(Uri.UnescapeDataString)
            .ToList();
}
