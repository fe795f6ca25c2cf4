/*
 * Builds an isolated backend for one test and removes its database afterwards. OpenAsync prepares
 * a SQLite folder or a PostgreSQL schema, opens the backend on it with a manual clock and a
 * recording mail sender, and stores a cleanup that DisposeAsync runs. Reopened backends share the
 * options, clock and mail but are not covered by that cleanup, so the test disposes them itself.
 */
using Mavo.Backend.Storage;
using Npgsql;

namespace Mavo.Backend.Tests.Support;

/// <summary>A fresh, empty backend per test: its own SQLite file, or its own PostgreSQL schema.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly Func<ValueTask> _cleanup;

    private TestBackend(MavoBackend backend, ManualTime time, RecordingMailSender mail, BackendOptions options, Func<ValueTask> cleanup)
    {
        Backend = backend;
        Time = time;
        Mail = mail;
        Options = options;
        _cleanup = cleanup;
    }

    public MavoBackend Backend { get; }
    public ManualTime Time { get; }
    public RecordingMailSender Mail { get; }
    public BackendOptions Options { get; }

    public static async Task<TestBackend> OpenAsync(StoreKind kind, Action<BackendOptions>? configure = null)
    {
        var (connectionString, cleanup) = kind == StoreKind.Sqlite ? NewSqlite() : await NewPostgresSchemaAsync();
        var options = new BackendOptions { ConnectionString = connectionString, PasswordIterations = 1_000 };
        // Runs after the defaults are set and before the backend opens, so a test can override any
        // of them.
        configure?.Invoke(options);
        var time = new ManualTime();
        var mail = new RecordingMailSender();
        var backend = await MavoBackend.OpenAsync(options, time, mail);
        return new TestBackend(backend, time, mail, options, async () =>
        {
            // The backend closes before its database is removed, because it may still hold the
            // file or connections open.
            await backend.DisposeAsync();
            await cleanup();
        });
    }

    /// <summary>Reopens the same database, as a restarted server would.</summary>
    public Task<MavoBackend> ReopenAsync() => MavoBackend.OpenAsync(Options, Time, Mail);

    public ValueTask DisposeAsync() => _cleanup();

    private static (string, Func<ValueTask>) NewSqlite()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-backend-").FullName;
        return ($"Data Source={Path.Combine(folder, "mavo.db")}", () =>
        {
            // A file that is still in use leaves the temporary folder behind instead of failing
            // the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            return ValueTask.CompletedTask;
        });
    }

    private static async Task<(string, Func<ValueTask>)> NewPostgresSchemaAsync()
    {
        var baseConnection = TestBackends.PostgresConnectionString ?? throw new InvalidOperationException("MAVO_TEST_POSTGRES is not set.");
        // The leading letter and the hex digits make a valid identifier without quotes, which the
        // SQL below relies on.
        var schema = "t" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(baseConnection, $"CREATE SCHEMA {schema}");
        // With the search path set, unqualified table names resolve to this schema, so tests can
        // share one database.
        var connectionString = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ConnectionString;
        return (connectionString, async () =>
        {
            // Closes idle pooled connections, which would otherwise outlive the schema.
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(baseConnection, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        });
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

public static class TestBackends
{
    /// <summary>
    /// Read once, when the class is first used. An empty variable counts as unset and gives null.
    /// </summary>
    public static string? PostgresConnectionString { get; } =
        Environment.GetEnvironmentVariable("MAVO_TEST_POSTGRES") is { Length: > 0 } value ? value : null;
}

/// <summary>Keeps sent mail in memory so a test can follow the reset link.</summary>
public sealed class RecordingMailSender : IMailSender
{
    private readonly List<MailMessage> _sent = [];

    public IReadOnlyList<MailMessage> Sent
    {
        // Returns a copy made under the lock, so a caller can go through it while more mail is
        // being sent.
        get { lock (_sent) return _sent.ToList(); }
    }

    public Task SendAsync(MailMessage message, CancellationToken cancellationToken = default)
    {
        lock (_sent) _sent.Add(message);
        return Task.CompletedTask;
    }
}
