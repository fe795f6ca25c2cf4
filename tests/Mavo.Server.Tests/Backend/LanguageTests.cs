/*
 * Sends requests with different language headers to a running backend and compares the text that
 * comes back, both in error messages and in the recovery mail. Error texts are read from the
 * ApiError in the response, while the mail is read from the outbox folder under the server's data
 * folder. The expected sentences are written out in full, so changing the wording in the backend
 * means changing it here too.
 */
using System.Net.Http.Json;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>The backend words what a player reads in the language the game names with each request.</summary>
public sealed class LanguageTests
{
    private static StringContent Json(string body) => BadInputServer.Json(body);

    /// <summary>
    /// The rows cover three sources of errors: field checks at registration, a failed log-in and a
    /// missing session. They also fix how the header is read: plain "pt" is enough for Portuguese,
    /// "pt-BR,en;q=0.5" gives Portuguese, "en-GB,pt;q=0.9" gives English, and no header at all
    /// gives English.
    /// </summary>
    public static TheoryData<string?, string, string, string> Messages => new()
    {
        { "pt-BR", BackendRoutes.Register, """{"username":"ana maria","displayName":"Ana","email":"ana@mavo.test","password":"secret-Pass-1"}""", "O nome de usuário tem só letras, números, '_', '-' e '.'." },
        { "en", BackendRoutes.Register, """{"username":"ana maria","displayName":"Ana","email":"ana@mavo.test","password":"secret-Pass-1"}""", "A user name holds only letters, digits, '_', '-' and '.'." },
        { "pt", BackendRoutes.Register, """{"username":"ana","displayName":"Ana","email":"ana-at-mavo","password":"secret-Pass-1"}""", "O endereço de e-mail não é válido." },
        { "pt-BR,en;q=0.5", BackendRoutes.Register, """{"username":"an","displayName":"Ana","email":"ana@mavo.test","password":"secret-Pass-1"}""", "O nome de usuário tem de 3 a 20 caracteres." },
        { "pt-BR", BackendRoutes.LoginWithEmail, """{"email":"nobody@mavo.test","password":"secret-Pass-1"}""", "O e-mail ou a senha está errado." },
        { null, BackendRoutes.LoginWithEmail, """{"email":"nobody@mavo.test","password":"secret-Pass-1"}""", "The e-mail address or the password is wrong." },
        { "pt-BR", BackendRoutes.GetInventory, "{}", "A sessão expirou ou não existe; entre de novo." },
        { "en-GB,pt;q=0.9", BackendRoutes.LoginWithEmail, """{"email":"nobody@mavo.test","password":"secret-Pass-1"}""", "The e-mail address or the password is wrong." },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public async Task Messages_come_in_the_language_the_request_names(string? language, string route, string body, string expected)
    {
        // The server starts without these accounts, so the log-in rows meet an unknown address,
        // and the inventory row sends no ticket.
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = Json(body) };
        // A null language sends no header at all, which is a different case from an empty one. The
        // unchecked add lets lists with q-values through as written.
        if (language != null) request.Headers.TryAddWithoutValidation(BackendRoutes.LanguageHeader, language);

        // The status is not checked, because only the wording matters here.
        var error = await (await http.SendAsync(request)).Content.ReadFromJsonAsync(BackendJson.Default.ApiError);

        Assert.Equal(expected, error!.Message);
    }

    [Theory]
    [InlineData("pt-BR", "Recuperação da conta Mavo", "Para escolher uma nova senha")]
    [InlineData("en", "Mavo account recovery", "To choose a new password")]
    public async Task The_recovery_mail_is_written_in_the_players_language(string language, string subject, string line)
    {
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json("""{"username":"rita","displayName":"Rita","email":"rita@mavo.test","password":"secret-Pass-1"}"""))).EnsureSuccessStatusCode();
        // The registration before this carried no language header, so the language of the mail can
        // come only from this recovery request.
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.SendRecoveryEmail.TrimStart('/')) { Content = Json("""{"email":"rita@mavo.test"}""") };
        request.Headers.TryAddWithoutValidation(BackendRoutes.LanguageHeader, language);

        (await http.SendAsync(request)).EnsureSuccessStatusCode();

        // Single also proves that registering sent no mail of its own. The file is read right
        // after the response, so the mail must be in the outbox by then.
        var mail = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(server.DataFolder, "mail-outbox"))));
        // The subject is compared as plain text, accents included, so the outbox file must hold it
        // unencoded.
        Assert.Contains("Subject: " + subject, mail);
        Assert.Contains(line, mail);
        // The Portuguese text has accented letters, which a mail program shows correctly only when
        // the charset is declared.
        Assert.Contains("charset=utf-8", mail);
    }
}
