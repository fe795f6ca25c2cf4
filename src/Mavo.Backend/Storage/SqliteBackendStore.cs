using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Mavo.Backend.Storage;

/// <summary>
/// The embedded store. SQLite lets one writer in at a time and lets the others wait unfairly, so
/// every write goes through one writer task fed by a queue: it takes what is queued, runs each
/// write in its own savepoint and commits them together. Readers use their own pooled connections,
/// which WAL lets run beside the writer. The WAL is checkpointed by a task of its own rather than
/// inside a commit, so no write waits for a checkpoint.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private const int MaxBatch = 256;
    private const int WritesPerCheckpoint = 2_000;

    private readonly Channel<IQueuedWrite> _queue = Channel.CreateUnbounded<IQueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _writer;
    private readonly string _readerConnectionString;
    private readonly Task _writerLoop;
    private readonly Channel<bool> _checkpointRequests = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Task _checkpointLoop;
    private int _writesSinceCheckpoint;
    private int _disposed;

    public SqliteBackendStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString);
        var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var writer = new SqliteConnectionStringBuilder(builder.ConnectionString) { Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _writer = new SqliteConnection(writer.ConnectionString);
        _writer.Open();
        Pragma(_writer, "PRAGMA journal_mode=WAL");
        // With WAL, NORMAL keeps every commit atomic and survives a killed process; only a power loss may drop the last commits.
        Pragma(_writer, "PRAGMA synchronous=NORMAL");
        Pragma(_writer, "PRAGMA busy_timeout=5000");
        Pragma(_writer, "PRAGMA wal_autocheckpoint=0");

        _readerConnectionString = new SqliteConnectionStringBuilder(builder.ConnectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = true }.ConnectionString;
        _writerLoop = Task.Run(RunWriterAsync);
        _checkpointLoop = Task.Run(RunCheckpointsAsync);
    }

    public StoreDialect Dialect => StoreDialect.Sqlite;

    public Task<BackendResult<T>> WriteAsync<T>(Func<IStoreSession, Task<BackendResult<T>>> work)
    {
        var write = new QueuedWrite<T>(work);
        if (!_queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteBackendStore));
        return StoreMetrics.TimeAsync(Dialect, write.Completion.Task);
    }

    public Task<BackendResult<int>> ChangeBalanceAsync(BalanceChange change) =>
        WriteAsync(session => Ledger.ChangeAsync(session, change));

    public async Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work)
    {
        await using var connection = new SqliteConnection(_readerConnectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        Pragma(connection, "PRAGMA busy_timeout=5000");
        return await work(new StoreSession(connection, null, StoreDialect.Sqlite)).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _checkpointRequests.Writer.TryComplete();
        await _checkpointLoop.ConfigureAwait(false);
        try
        {
            Pragma(_writer, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // A reader still open keeps the WAL; the next start continues from it.
        }
        await _writer.DisposeAsync().ConfigureAwait(false);
        SqliteConnection.ClearPool(new SqliteConnection(_readerConnectionString));
    }

    private async Task RunWriterAsync()
    {
        var batch = new List<IQueuedWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write)) batch.Add(write);
            try
            {
                using var transaction = _writer.BeginTransaction(deferred: false);
                var session = new StoreSession(_writer, transaction, StoreDialect.Sqlite);
                foreach (var write in batch) await write.RunAsync(session, transaction).ConfigureAwait(false);
                transaction.Commit();
                foreach (var write in batch) write.Publish();
                _writesSinceCheckpoint += batch.Count;
                if (_writesSinceCheckpoint >= WritesPerCheckpoint && _checkpointRequests.Writer.TryWrite(true)) _writesSinceCheckpoint = 0;
            }
            catch (Exception error)
            {
                // The whole batch is undone, so every caller in it learns of the failure.
                foreach (var write in batch) write.Fail(error);
            }
        }
    }

    private async Task RunCheckpointsAsync()
    {
        await using var connection = new SqliteConnection(_readerConnectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        while (await _checkpointRequests.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            _checkpointRequests.Reader.TryRead(out _);
            try
            {
                // PASSIVE copies what it can beside the writer and never blocks it.
                Pragma(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException)
            {
                // The next request tries again; the WAL only grows meanwhile.
            }
        }
    }

    private static void Pragma(SqliteConnection connection, string pragma)
    {
        using var command = connection.CreateCommand();
        command.CommandText = pragma;
        command.ExecuteNonQuery();
    }

    private interface IQueuedWrite
    {
        Task RunAsync(IStoreSession session, SqliteTransaction transaction);

        void Publish();

        void Fail(Exception error);
    }

    private sealed class QueuedWrite<T>(Func<IStoreSession, Task<BackendResult<T>>> work) : IQueuedWrite
    {
        private const string Savepoint = "queued_write";
        private BackendResult<T> _result;
        private Exception? _error;

        public TaskCompletionSource<BackendResult<T>> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task RunAsync(IStoreSession session, SqliteTransaction transaction)
        {
            transaction.Save(Savepoint);
            try
            {
                _result = await work(session).ConfigureAwait(false);
                if (!_result.IsSuccess) transaction.Rollback(Savepoint);
            }
            catch (Exception error)
            {
                _error = error;
                transaction.Rollback(Savepoint);
            }
            transaction.Release(Savepoint);
        }

        public void Publish()
        {
            if (_error is null) Completion.TrySetResult(_result);
            else Completion.TrySetException(_error);
        }

        public void Fail(Exception error) => Completion.TrySetException(error);
    }
}
