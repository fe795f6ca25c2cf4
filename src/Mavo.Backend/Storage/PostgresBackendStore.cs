using Npgsql;

namespace Mavo.Backend.Storage;

/// <summary>The deployment store: each write is its own transaction on a pooled connection, balance changes aside.</summary>
public sealed class PostgresBackendStore : IBackendStore
{
    private const int Attempts = 3;
    private readonly NpgsqlDataSource _source;
    private readonly PostgresBalanceLanes _balanceLanes;

    public PostgresBackendStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(WithPreparedStatements(connectionString));
        _balanceLanes = new PostgresBalanceLanes(_source, change => WriteAsync(session => Ledger.ChangeAsync(session, change)));
    }

    /// <summary>
    /// The services run a small set of statements over and over: unless the setting says otherwise the
    /// server keeps them prepared, and since no write changes session state a pooled connection is not reset.
    /// </summary>
    public static string WithPreparedStatements(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        builder.NoResetOnClose = true;
        return builder.ConnectionString;
    }

    public StoreDialect Dialect => StoreDialect.Postgres;

    public Task<BackendResult<T>> WriteAsync<T>(Func<IStoreSession, Task<BackendResult<T>>> work) => StoreMetrics.TimeAsync(Dialect, WriteWithRetriesAsync(work));

    private async Task<BackendResult<T>> WriteWithRetriesAsync<T>(Func<IStoreSession, Task<BackendResult<T>>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
                await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
                var result = await work(new StoreSession(connection, transaction, StoreDialect.Postgres)).ConfigureAwait(false);
                if (result.IsSuccess) await transaction.CommitAsync().ConfigureAwait(false);
                else await transaction.RollbackAsync().ConfigureAwait(false);
                return result;
            }
            catch (PostgresException error) when (attempt < Attempts && IsRetryable(error))
            {
                // The transaction was rolled back whole, so running it again is safe. A unique violation means a
                // concurrent write took the name first: run again, the service's own check now finds it taken.
            }
        }
    }

    /// <summary>Changes of one balance that queue up while its row is locked commit together (see <see cref="PostgresBalanceLanes"/>).</summary>
    public Task<BackendResult<int>> ChangeBalanceAsync(BalanceChange change) => _balanceLanes.ChangeAsync(change);

    public async Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return await work(new StoreSession(connection, null, StoreDialect.Postgres)).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    private static bool IsRetryable(PostgresException error) =>
        error.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;
}
