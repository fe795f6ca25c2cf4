using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.RegularExpressions;
using Mavo.Protocol.Backend;

namespace Mavo.EndToEnd.Tests.Backend;

/// <summary>The server as its own process on a loopback port, as `dotnet run --project src/Mavo.Server` starts it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    public const string Credential = "end-to-end-operator-credential";

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    public Uri Address { get; private set; } = null!;

    public int ProcessId => _process.Id;

    /// <summary>The lines the server wrote to its standard output so far.</summary>
    public IReadOnlyCollection<string> Output => _output;

    public static async Task<ServerProcess> StartAsync(string dataFolder, string? connectionString = null, params string[] arguments)
    {
        var folder = AppContext.BaseDirectory;
        // Port 0: the server takes a free port itself and says which. A port probed free here could be
        // taken by another process before the server binds it, and the server would abort at start.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(folder, "Mavo.Server.dll"), "--urls", "http://127.0.0.1:0", .. arguments])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["Mavo__DataFolder"] = dataFolder;
        start.Environment["Security__ServerCredential"] = Credential;
        if (connectionString is not null) start.Environment["ConnectionStrings__Mavo"] = connectionString;
        start.Environment["Security__PasswordIterations"] = "1000";
        start.Environment["RateLimit__LoginPerAddress"] = "10000";
        start.Environment["RateLimit__RegistrationsPerAddressPerHour"] = "10000";
        var process = Process.Start(start)!;
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, line) => { if (line.Data is { } text) server.Read(text); };
        process.ErrorDataReceived += (_, line) => { if (line.Data is { } text) server._errors.Enqueue(text); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await server.WaitUntilHealthyAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    private void Read(string line)
    {
        _output.Enqueue(line);
        if (!_listening.Task.IsCompleted && ListeningLine.Match(line) is { Success: true } match) _listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
    }

    private static readonly Regex ListeningLine = new(@"Now listening on: (http://127\.0\.0\.1:\d+)");

    private async Task WaitUntilHealthyAsync()
    {
        // A busy machine may take long to start the process and answer; a minute or two is no fault.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        if (await Task.WhenAny(_listening.Task, _process.WaitForExitAsync(limit.Token)) != _listening.Task)
        {
            if (_process.HasExited) throw await EndedAsync("The server process ended before it listened");
            throw new TimeoutException("The server did not say where it listens." + Said());
        }
        Address = await _listening.Task;
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(2) };
        while (!limit.IsCancellationRequested)
        {
            if (_process.HasExited) throw await EndedAsync("The server process ended during start");
            try
            {
                if ((await http.GetAsync("healthz", limit.Token)).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not answering yet, or too busy starting to answer within the probe's timeout.
            }
            await Task.Delay(100, CancellationToken.None);
        }
        throw new TimeoutException("The server did not answer /healthz." + Said());
    }

    /// <summary>Why the server ended: its code and what it wrote last (an unhandled exception ends it with 134, its stack on standard error).</summary>
    private async Task<Exception> EndedAsync(string what)
    {
        // Waiting for the exit also waits for the last lines of both streams.
        await _process.WaitForExitAsync();
        return new InvalidOperationException($"{what}, code {_process.ExitCode}." + Said());
    }

    private string Said() =>
        "\nStandard error:\n" + string.Join("\n", _errors.TakeLast(40)) + "\nLast output:\n" + string.Join("\n", _output.TakeLast(20));

    /// <summary>SIGKILL to this process only: no shutdown code runs.</summary>
    public async Task KillHardAsync()
    {
        _process.Kill(entireProcessTree: false);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    public HttpClient Client(int connections = 64) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };

    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>Registers and signs in a player; answers its account id and ticket.</summary>
    public async Task<(string AccountId, string Ticket)> NewPlayerAsync(HttpClient http, string name)
    {
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json($$"""{"username":"{{name}}","displayName":"{{name}}","email":"{{name}}@mavo.test","password":"pass-word-1"}"""))).EnsureSuccessStatusCode();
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
}
