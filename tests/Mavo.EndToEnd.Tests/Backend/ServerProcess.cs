/*
 * Runs the built server DLL as a child process and gives tests the calls they make against it.
 * StartAsync is the only way in: it passes settings through environment variables, waits until the
 * server answers as healthy and only then hands out the instance with its Address set. Clients
 * built from that address register players and ask for operator audits. The caller owns the
 * instance and must dispose it, which ends the process if it still runs.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using Mavo.Protocol.Backend;

namespace Mavo.EndToEnd.Tests.Backend;

/// <summary>The server as its own process on a loopback port, as `dotnet run --project src/Mavo.Server` starts it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    /// <summary>
    /// Shared by both sides: StartAsync gives it to the server and AuditAsync sends it back in a
    /// header, so the two must stay equal.
    /// </summary>
    public const string Credential = "end-to-end-operator-credential";

    private readonly ServerConsole _console;

    private ServerProcess(ServerConsole console) => _console = console;

    /// <summary>
    /// Null until StartAsync has seen the server healthy; callers never get an instance before
    /// that.
    /// </summary>
    public Uri Address { get; private set; } = null!;

    public int ProcessId => _console.Process.Id;

    /// <summary>The lines the server wrote to its standard output so far.</summary>
    public IReadOnlyCollection<string> Output => _console.Output;

    public static async Task<ServerProcess> StartAsync(string dataFolder, string? connectionString = null, params string[] arguments)
    {
        var folder = AppContext.BaseDirectory;
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // server runs. The caller's arguments come last, so a repeated --urls overrides this one.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(folder, "Mavo.Server.dll"), "--urls", "http://127.0.0.1:0", .. arguments])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A double underscore in a variable name stands for the colon between configuration
        // sections, so this sets Mavo:DataFolder.
        start.Environment["Mavo__DataFolder"] = dataFolder;
        start.Environment["Security__ServerCredential"] = Credential;
        if (connectionString is not null) start.Environment["ConnectionStrings__Mavo"] = connectionString;
        start.Environment["Security__PasswordIterations"] = "1000";
        // All test players come from the one loopback address, so limits counted per address add
        // them up together.
        start.Environment["RateLimit__LoginPerAddress"] = "10000";
        start.Environment["RateLimit__RegistrationsPerAddressPerHour"] = "10000";
        var server = new ServerProcess(new ServerConsole(start));
        try
        {
            server.Address = await server._console.WaitUntilHealthyAsync();
        }
        catch
        {
            // The caller gets no instance when the start fails, so the process has to be ended
            // here before the error goes on.
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>SIGKILL to this process only: no shutdown code runs.</summary>
    public async Task KillHardAsync()
    {
        // The instance still needs DisposeAsync afterwards, which then finds the process ended and
        // only releases its handle.
        _console.Process.Kill(entireProcessTree: false);
        await _console.Process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_console.Process.HasExited)
        {
            _console.Process.Kill();
            await _console.Process.WaitForExitAsync();
        }
        _console.Process.Dispose();
    }

    /// <summary>
    /// Each call builds a client with its own connection pool, which the caller disposes. Over
    /// HTTP/1.1, requests beyond the connection limit queue, and that wait counts towards the 30
    /// seconds.
    /// </summary>
    public HttpClient Client(int connections = 64) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };

    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>Registers and signs in a player; answers its account id and ticket.</summary>
    public async Task<(string AccountId, string Ticket)> NewPlayerAsync(HttpClient http, string name)
    {
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json($$"""{"username":"{{name}}","displayName":"{{name}}","email":"{{name}}@mavo.test","password":"pass-word-1"}"""))).EnsureSuccessStatusCode();
        // The name goes into the JSON unescaped, so it must hold no quotes or backslashes.
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json($$"""{"email":"{{name}}@mavo.test","password":"pass-word-1"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        return (login!.AccountId, login.SessionTicket);
    }

    public async Task<OperatorAuditResult> AuditAsync(HttpClient http, string accountId, string currency)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.OperatorAuditBalance.TrimStart('/'))
        {
            Content = JsonContent.Create(new OperatorAuditRequest(accountId, currency), BackendJson.Default.OperatorAuditRequest),
        };
        // Set on this request alone, so the client's other calls go out without the operator
        // credential.
        request.Headers.Add(OperatorHeaders.ServerCredential, Credential);
        var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(BackendJson.Default.OperatorAuditResult))!;
    }
}
