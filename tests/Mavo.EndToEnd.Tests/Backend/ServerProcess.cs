/*
 * Runs the server DLL as a child process and gives tests the means to reach, kill and audit it.
 * StartAsync is the only way to get an instance: it picks a port, passes settings through the
 * environment, and returns once the health route answers. From then on the output reader keeps
 * filling the line queue while tests make calls with clients from Client. The data folder belongs
 * to the caller, so a test can kill one server and start another on the same data.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Mavo.Protocol.Backend;

namespace Mavo.EndToEnd.Tests.Backend;

/// <summary>The server as its own process on a loopback port, as `dotnet run --project src/Mavo.Server` starts it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    /// <summary>
    /// Given to the server at start and sent back in the operator header by the audit calls, so
    /// both sides have to use this one constant.
    /// </summary>
    public const string Credential = "end-to-end-operator-credential";

    private readonly Process _process;
    /// <summary>
    /// Concurrent because the process's output callback adds lines while a test may be enumerating
    /// them.
    /// </summary>
    private readonly ConcurrentQueue<string> _output = new();

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    /// <summary>
    /// Ends in a slash, so relative paths such as "healthz" resolve under it; callers that need a
    /// bare origin trim it.
    /// </summary>
    public Uri Address { get; }

    public int ProcessId => _process.Id;

    /// <summary>The lines the server wrote to its standard output so far.</summary>
    public IReadOnlyCollection<string> Output => _output;

    /// <summary>
    /// Extra arguments go after --urls on the command line. Without a connection string the setting
    /// is not touched here.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string dataFolder, string? connectionString = null, params string[] arguments)
    {
        var port = FreePort();
        var folder = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("dotnet", [Path.Combine(folder, "Mavo.Server.dll"), "--urls", $"http://127.0.0.1:{port}", .. arguments])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // In .NET configuration a double underscore in a variable name stands for the section
        // separator, so this sets Mavo:DataFolder.
        start.Environment["Mavo__DataFolder"] = dataFolder;
        start.Environment["Security__ServerCredential"] = Credential;
        if (connectionString is not null) start.Environment["ConnectionStrings__Mavo"] = connectionString;
        // A low iteration count keeps sign-ups quick, and the raised limits below let many players
        // register and sign in from the one loopback address.
        start.Environment["Security__PasswordIterations"] = "1000";
        start.Environment["RateLimit__LoginPerAddress"] = "10000";
        start.Environment["RateLimit__RegistrationsPerAddressPerHour"] = "10000";
        var process = Process.Start(start)!;
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        // The handler is attached before reading begins, so the first lines are kept; a null Data
        // marks the end of the stream and is dropped.
        process.OutputDataReceived += (_, line) => { if (line.Data is { } text) server._output.Enqueue(text); };
        // Errors are read and thrown away: a redirected pipe that nobody reads can fill up and
        // block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        // The pauses alone add up to 300 × 100 ms = 30 s, and a probe that hangs adds up to 2 s to
        // its attempt.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            // A server that has died will not answer any more, so its exit code is reported at
            // once instead of after the last attempt.
            if (process.HasExited) throw new InvalidOperationException("The server process ended during start, code " + process.ExitCode);
            try
            {
                if ((await http.GetAsync("healthz")).IsSuccessStatusCode) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet, or too busy starting to answer within the probe's timeout.
            }
            catch (TaskCanceledException)
            {
                // Listening but slow to answer (a busy machine): ask again.
            }
            await Task.Delay(100);
        }
        // The caller gets no instance to dispose when this throws, so the process is ended here.
        await server.DisposeAsync();
        throw new TimeoutException("The server did not answer /healthz.");
    }

    /// <summary>SIGKILL to this process only: no shutdown code runs.</summary>
    public async Task KillHardAsync()
    {
        _process.Kill(entireProcessTree: false);
        // Kill returns before the process is gone; waiting lets the next server open the same data
        // folder without meeting this one.
        await _process.WaitForExitAsync();
    }

    /// <summary>
    /// Also fits after KillHardAsync: the exited process is not killed again, only its handle is
    /// released.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    /// <summary>
    /// The caller owns and disposes the client. The connections argument caps how many requests can
    /// run side by side over HTTP/1.1.
    /// </summary>
    public HttpClient Client(int connections = 64) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };

    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>Registers and signs in a player; answers its account id and ticket.</summary>
    public async Task<(string AccountId, string Ticket)> NewPlayerAsync(HttpClient http, string name)
    {
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json($$"""{"username":"{{name}}","displayName":"{{name}}","email":"{{name}}@mavo.test","password":"pass-word-1"}"""))).EnsureSuccessStatusCode();
        // Signs in with the email that registration built from the name. The name is put into the
        // JSON unescaped, so it must hold no quotes or backslashes.
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json($$"""{"email":"{{name}}@mavo.test","password":"pass-word-1"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        return (login!.AccountId, login.SessionTicket);
    }

    public async Task<OperatorAuditResult> AuditAsync(HttpClient http, string accountId, string currency)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.OperatorAuditBalance.TrimStart('/'))
        {
            Content = JsonContent.Create(new OperatorAuditRequest(accountId, currency), BackendJson.Default.OperatorAuditRequest),
        };
        request.Headers.Add(OperatorHeaders.ServerCredential, Credential);
        var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(BackendJson.Default.OperatorAuditResult))!;
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The number is read while the listener is open,
    /// and disposal on return frees the port for the server.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
