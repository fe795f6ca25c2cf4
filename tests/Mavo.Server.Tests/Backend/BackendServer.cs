using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mavo.Server;

namespace Mavo.Server.Tests.Backend;

/// <summary>The real server on a free loopback port; a data folder it made itself goes when it is disposed.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string Credential = "operator-credential-for-tests";

    /// <summary>
    /// True when StartAsync created the folder, which makes DisposeAsync delete it; a folder passed
    /// in by the caller stays, so another server can be started on the same data.
    /// </summary>
    private readonly bool _ownsFolder;

    private BackendServer(WebApplication app, Uri address, string dataFolder, CapturedLog log, bool ownsFolder)
    {
        _ownsFolder = ownsFolder;
        App = app;
        Address = address;
        DataFolder = dataFolder;
        Log = log;
    }

    public WebApplication App { get; }

    public Uri Address { get; }

    public string DataFolder { get; }

    /// <summary>Every line the server logged.</summary>
    public CapturedLog Log { get; }

    public static async Task<BackendServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? dataFolder = null, TimeProvider? time = null)
    {
        var folder = dataFolder ?? Directory.CreateTempSubdirectory("mavo-backend-").FullName;
        var values = new Dictionary<string, string?>
        {
            ["Mavo:DataFolder"] = folder,
            ["Security:PasswordIterations"] = "1000",
            ["Security:ServerCredential"] = Credential,
        };
        // Caller settings go in last and replace a default that has the same key.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) values[key] = value;
        var log = new CapturedLog();
        var app = MavoServerHost.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
            builder.Logging.AddProvider(log);
            if (time is not null) builder.Services.AddSingleton(time);
        });
        // A failed start returns no instance to dispose, so the host and a folder made here are
        // cleaned up before the exception goes on.
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            if (dataFolder is null) Directory.Delete(folder, recursive: true);
            throw;
        }
        // Port 0 asks for any free port, so the real one is known only after the start.
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendServer(app, new Uri(url.TrimEnd('/') + "/"), folder, log, ownsFolder: dataFolder is null);
    }

    public HttpClient CreateClient() => new() { BaseAddress = Address };

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        if (!_ownsFolder) return;
        // Pooled reader connections keep the store's files open until the pool lets them go.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Keeps every formatted log line with its exception text, so tests can look for leaked secrets, and
/// the trace it was logged under: a request sent with a traceparent header logs under that trace.
/// </summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(ActivityTraceId Trace, string Line)> _entries = new();

    public IEnumerable<string> Lines => _entries.Select(entry => entry.Line);

    /// <summary>The lines logged while serving requests of <paramref name="trace"/>, not what the rest of the server logged meanwhile.</summary>
    public IEnumerable<string> LinesOf(ActivityTraceId trace) => _entries.Where(entry => entry.Trace == trace).Select(entry => entry.Line);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _entries);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, System.Collections.Concurrent.ConcurrentQueue<(ActivityTraceId, string)> entries) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var structured = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(";", pairs.Select(p => p.Key + "=" + p.Value)) : "";
            entries.Enqueue((Activity.Current?.TraceId ?? default, $"{category} {logLevel}: {formatter(state, exception)} {structured} {exception}"));
        }
    }
}

/// <summary>A clock for the server that moves only when the test says so.</summary>
public sealed class SteppedTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// A negative span moves the clock back. Timers made through the base class still run on real
    /// time.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}
