/*
 * Runs whole backends to check how they handle passwords, tickets, tokens and keys. Some tests act
 * as an HTTP client and then inspect the log, the outbox or the status codes. Others start servers
 * twice or side by side over one data folder to show that generated secrets persist and are shared
 * through files. Those tests make their own temporary folder and must stop the servers and clear
 * the SQLite pools before deleting it. File permissions are checked only outside Windows, where
 * Unix modes exist.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Mavo.Backend;
using Mavo.Backend.Auth;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>Secrets stay secret: out of the log, in owner-only files, never built in.</summary>
public sealed class ServerSecretsTests
{
    private static StringContent Json(string body) => BadInputServer.Json(body);

    [Fact]
    public async Task No_password_ticket_or_reset_token_reaches_the_log()
    {
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();
        const string password = "Secret-Pass-4711";
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json($$"""{"username":"quiet","displayName":"Quiet","email":"quiet@mavo.test","password":"{{password}}"}"""))).EnsureSuccessStatusCode();
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json($$"""{"email":"quiet@mavo.test","password":"{{password}}"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        // A failed log-in is included because error paths tend to log more than successful ones.
        await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json("""{"email":"quiet@mavo.test","password":"Wrong-Pass-0815"}"""));
        (await http.PostAsync(BackendRoutes.SendRecoveryEmail.TrimStart('/'), Json("""{"email":"quiet@mavo.test"}"""))).EnsureSuccessStatusCode();
        // The token goes out in a query string next, so logging the full request address would
        // give it away.
        var token = ResetTokenFromOutbox(server.DataFolder);
        (await http.GetAsync(BackendRoutes.ResetPasswordPage.TrimStart('/') + "?token=" + Uri.EscapeDataString(token))).EnsureSuccessStatusCode();
        using var call = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.GetInventory.TrimStart('/')) { Content = Json("{}") };
        call.Headers.Add(BackendRoutes.TicketHeader, login!.SessionTicket);
        (await http.SendAsync(call)).EnsureSuccessStatusCode();

        // Without this, a log that captured nothing would pass the checks below.
        Assert.NotEmpty(server.Log.Lines);
        foreach (var secret in new[] { password, "Wrong-Pass-0815", login.SessionTicket, token, BackendServer.Credential })
            Assert.DoesNotContain(server.Log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_reset_page_sets_a_new_password_once()
    {
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json("""{"username":"forgot","displayName":"F","email":"forgot@mavo.test","password":"old-pass-1"}"""))).EnsureSuccessStatusCode();
        (await http.PostAsync(BackendRoutes.SendRecoveryEmail.TrimStart('/'), Json("""{"email":"forgot@mavo.test"}"""))).EnsureSuccessStatusCode();
        var token = ResetTokenFromOutbox(server.DataFolder);

        var form = await http.GetAsync(BackendRoutes.ResetPasswordPage.TrimStart('/') + "?token=" + Uri.EscapeDataString(token));
        // The mismatch comes first to show that a refused form does not use up the token: the next
        // post sends the same token and succeeds.
        var mismatch = await PostFormAsync(http, token, "new-pass-2", "other-pass-3");
        var reset = await PostFormAsync(http, token, "new-pass-2", "new-pass-2");
        // The two passwords match here, so only the spent token can be the reason for the refusal.
        var reused = await PostFormAsync(http, token, "third-pass-3", "third-pass-3");

        Assert.Contains("type=\"password\"", await form.Content.ReadAsStringAsync());
        // The page belongs to a single-use token, so no cache may keep it.
        Assert.Equal("no-store", form.Headers.CacheControl?.ToString());
        Assert.Equal(HttpStatusCode.BadRequest, mismatch.StatusCode);
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
        // Both log-ins are needed: the new password must work and the old one must have stopped
        // working.
        var oldLogin = await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json("""{"email":"forgot@mavo.test","password":"old-pass-1"}"""));
        var newLogin = await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json("""{"email":"forgot@mavo.test","password":"new-pass-2"}"""));
        Assert.Equal(HttpStatusCode.Unauthorized, oldLogin.StatusCode);
        Assert.Equal(HttpStatusCode.OK, newLogin.StatusCode);
    }

    [Fact]
    public async Task The_reset_page_escapes_what_it_echoes()
    {
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();

        // The token closes an attribute and opens a script element, so it would become live markup
        // if the page echoed it unescaped.
        var page = await (await http.GetAsync(BackendRoutes.ResetPasswordPage.TrimStart('/') + "?token=" + Uri.EscapeDataString("\"><script>x</script>"))).Content.ReadAsStringAsync();

        Assert.DoesNotContain("<script>", page);
    }

    [Fact]
    public async Task Right_passwords_are_never_refused_for_their_count_and_wrong_ones_are_told_when_to_retry()
    {
        // Two free failures instead of the default keep the run of wrong passwords short.
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["RateLimit:LoginFailuresBeforeDelay"] = "2" });
        using var http = server.CreateClient();
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json("""{"username":"eager","displayName":"E","email":"eager@mavo.test","password":"eager-pass-1"}"""))).EnsureSuccessStatusCode();

        var rights = new List<HttpStatusCode>();
        // The 25 successes are far more than the free failures, so they pass only if a right
        // password clears its own count. The upper-case spelling must reach the same account.
        for (var i = 0; i < 25; i++)
            rights.Add((await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json("""{"email":"EAGER@mavo.test","password":"eager-pass-1"}"""))).StatusCode);
        var wrongs = new List<HttpResponseMessage>();
        for (var i = 0; i < 4; i++)
            wrongs.Add(await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json("""{"email":"eager@mavo.test","password":"wrong-pass-1"}""")));

        Assert.All(rights, status => Assert.Equal(HttpStatusCode.OK, status));
        // With two free failures the third wrong try is still let in, and being one past the free
        // ones it brings a one-second wait. The fourth comes within that second and is refused.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], wrongs.Select(r => r.StatusCode));
        // The client learns the wait from the Retry-After header, given in seconds.
        Assert.Equal(TimeSpan.FromSeconds(1), wrongs[^1].Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task Log_ins_per_address_are_limited_across_e_mails()
    {
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["RateLimit:LoginPerAddress"] = "4" });
        using var http = server.CreateClient();

        var statuses = new List<HttpStatusCode>();
        // Each try names another e-mail, so no single e-mail gathers enough failures to be slowed,
        // and only the limit per address can refuse the last two.
        for (var i = 0; i < 6; i++)
            statuses.Add((await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json($$"""{"email":"guess{{i}}@mavo.test","password":"guess-pass-1"}"""))).StatusCode);

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 4).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), statuses);
    }

    [Fact]
    public async Task Without_a_key_setting_the_room_token_key_is_made_once_in_an_owner_only_file()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-keys-").FullName;
        try
        {
            string firstToken;
            // The block stops the first server before the second starts, so the second can know
            // the key only from the file.
            await using (var first = await BackendServer.StartAsync(dataFolder: folder))
                firstToken = first.App.Services.GetRequiredService<RoomServiceTokens>().Issue("0123456789ABCDEF", "mavo");
            await using var second = await BackendServer.StartAsync(dataFolder: folder);

            var keyFile = Path.Combine(folder, "room-token.key");
            Assert.True(File.Exists(keyFile));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // A token from the first run is valid in the second, which proves that the key was
            // read back and not made anew.
            Assert.True(second.App.Services.GetRequiredService<RoomServiceTokens>().Validate("0123456789ABCDEF", "mavo", firstToken, out _));
        }
        finally
        {
            // Pooled connections keep the database file open after the servers have stopped, and
            // Windows does not delete open files.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Servers_over_one_data_folder_take_each_other_s_reward_receipts()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-keys-").FullName;
        // With zero seconds to watch, the view can be completed right after it was started.
        var settings = new Dictionary<string, string?> { ["Backend:RewardedViewSeconds"] = "0" };
        try
        {
            // Unlike the restart test, both servers are running at the same time.
            await using var first = await BackendServer.StartAsync(settings, folder);
            await using var second = await BackendServer.StartAsync(settings, folder);
            var backend = first.App.Services.GetRequiredService<MavoBackend>();
            var registered = await backend.Accounts.RegisterAsync(new Mavo.Backend.RegisterRequest("ana", "ana", "ana@mavo.test", "pass-word-9"));
            var ana = (await backend.Accounts.AuthenticateTicketAsync(registered.Value.SessionTicket)).Value;
            var view = (await first.App.Services.GetRequiredService<RewardService>().StartViewAsync(ana)).Value;
            var receipt = (await first.App.Services.GetRequiredService<RewardService>().CompleteViewAsync(ana, view.ViewId)).Value;

            // The receipt was issued by the first server and is claimed on the second, which works
            // only if both use the same receipt key and see the same account data.
            var claim = await second.App.Services.GetRequiredService<RewardService>().ClaimOfferAsync(ana, 1, receipt);

            Assert.True(claim.IsSuccess, claim.Error?.Message);
            var keyFile = Path.Combine(folder, "reward-receipt.key");
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_data_folder_the_server_makes_is_its_user_s_alone()
    {
        var parent = Directory.CreateTempSubdirectory("mavo-folder-").FullName;
        // The server must create this folder itself. The temporary parent is made by the test and
        // already private on Unix, so checking the parent would prove nothing about the server.
        var folder = Path.Combine(parent, "data");
        try
        {
            // Starting and stopping is enough, since the folder and the database are made during
            // the start.
            await using (await BackendServer.StartAsync(dataFolder: folder))
            {
            }
            // The execute bit is what lets the owner enter a directory.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.True(File.Exists(Path.Combine(folder, "mavo.db")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public async Task A_room_token_key_setting_signs_the_tokens_and_no_key_file_is_made()
    {
        // The 32 bytes 0 to 31 make a key of the required length with a known value.
        var key = Convert.ToBase64String(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["Security:RoomTokenKey"] = key });
        // This validator is built from the setting alone, so it accepts the server's token only if
        // the server signs with that very key.
        var theirs = new RoomServiceTokens(Convert.FromBase64String(key), TimeProvider.System);

        var token = server.App.Services.GetRequiredService<RoomServiceTokens>().Issue("0123456789ABCDEF", "mavo");

        Assert.True(theirs.Validate("0123456789ABCDEF", "mavo", token, out _));
        // A key file beside the setting would leave two keys and doubt about which one counts.
        Assert.False(File.Exists(Path.Combine(server.DataFolder, "room-token.key")));
    }

    /// <summary>
    /// The first value has a hyphen, which standard Base64 does not allow. The second is valid
    /// Base64 but decodes to only three bytes.
    /// </summary>
    [Theory]
    [InlineData("too-short")]
    [InlineData("AAAA")]
    public async Task A_room_token_key_that_is_not_32_bytes_of_base64_stops_the_start(string key)
    {
        // Any exception type passes; what matters is that the server does not start with a key it
        // cannot use.
        await Assert.ThrowsAnyAsync<Exception>(async () => await BackendServer.StartAsync(new Dictionary<string, string?> { ["Security:RoomTokenKey"] = key }));
    }

    [Fact]
    public async Task Without_demo_passwords_they_are_made_once_into_an_owner_only_file_and_work()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-demo-").FullName;
        try
        {
            var settings = new Dictionary<string, string?> { ["Demo:Seed"] = "true" };
            string firstFile;
            // The file is read after the first start and compared after the second, so passwords
            // made anew would show up as a difference.
            await using (var first = await BackendServer.StartAsync(settings, folder))
                firstFile = await File.ReadAllTextAsync(Path.Combine(folder, DemoSeeding.PasswordFileName));
            await using var server = await BackendServer.StartAsync(settings, folder);

            var passwordFile = Path.Combine(folder, DemoSeeding.PasswordFileName);
            // Each line is name=password. Splitting into at most two pieces keeps an equals sign
            // inside a password intact.
            var passwords = File.ReadAllLines(passwordFile).Select(line => line.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            var ids = server.App.Services.GetRequiredService<DemoSeeding>().Ids!;
            using var http = server.CreateClient();
            // Logging in with the password from the file shows that it is the one the seeded
            // account really has.
            var login = await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json($$"""{"email":"admin@mavo.local","password":"{{passwords["admin"]}}"}"""));

            Assert.Equal(firstFile, await File.ReadAllTextAsync(passwordFile));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(passwordFile));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            // The second start must find the demo world of the first and not create it again.
            Assert.False(ids.Created);
            Assert.Contains(ids.HouseClubId, await File.ReadAllTextAsync(Path.Combine(folder, DemoSeeding.WorldFileName)));
            // This covers the log of the second server, which worked with passwords it already had
            // on disk.
            Assert.DoesNotContain(server.Log.Lines, line => line.Contains(passwords["admin"], StringComparison.Ordinal) || line.Contains(passwords["agent"], StringComparison.Ordinal));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_server_credential_setting_the_operator_api_is_closed()
    {
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["Security:ServerCredential"] = "" });
        using var http = server.CreateClient();
        // The header carries the same empty value as the setting, so a plain comparison would
        // match; an empty setting has to close the API instead.
        http.DefaultRequestHeaders.Add(OperatorHeaders.ServerCredential, "");

        var response = await http.PostAsync(BackendRoutes.OperatorListAccounts.TrimStart('/'), Json("{}"));

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    /// <summary>
    /// Takes the password and its confirmation separately so that a test can send two that differ.
    /// </summary>
    internal static async Task<HttpResponseMessage> PostFormAsync(HttpClient http, string token, string password, string confirm) =>
        await http.PostAsync(BackendRoutes.ResetPasswordPage.TrimStart('/'), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token,
            ["password"] = password,
            ["confirm"] = confirm,
        }));

    /// <summary>
    /// Needs exactly one mail in the outbox: Single throws when there is none or more than one, so
    /// call it after one recovery request and before the next.
    /// </summary>
    internal static string ResetTokenFromOutbox(string dataFolder)
    {
        var mail = Directory.GetFiles(Path.Combine(dataFolder, "mail-outbox")).Select(File.ReadAllText).Single();
        // The link runs to the next white space, so everything after "token=" is taken as the
        // token.
        var link = Regex.Match(mail, @"https?://\S+").Value;
        Assert.Contains(BackendRoutes.ResetPasswordPage + "?token=", link);
        // The 6 is the length of "token=". The value is unescaped because callers escape it again
        // or post it as a form field, which encodes it.
        return Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);
    }
}
