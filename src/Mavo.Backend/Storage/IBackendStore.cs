namespace Mavo.Backend.Storage;

/// <summary>
/// Where the backend keeps its data. A write runs as one transaction: a failed result or an
/// exception undoes everything that write did, and nothing of it is visible before it commits.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    StoreDialect Dialect { get; }

    Task<BackendResult<T>> WriteAsync<T>(Func<IStoreSession, Task<BackendResult<T>>> work);

    Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work);

    /// <summary>Applies one balance change with its ledger row as a write of its own; answers the balance after it.</summary>
    Task<BackendResult<int>> ChangeBalanceAsync(BalanceChange change);
}

public enum StoreDialect
{
    Sqlite,
    Postgres,
}
