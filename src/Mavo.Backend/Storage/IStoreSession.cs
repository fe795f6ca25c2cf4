/*
 * Runs SQL through Dapper on a connection that the store has opened. StoreSession hands its
 * transaction, or null for a plain read, to each statement, so the statements of one write commit
 * or roll back together. It neither commits nor disposes: that stays with the store that created
 * it.
 */
using System.Data.Common;
using Dapper;

namespace Mavo.Backend.Storage;

/// <summary>One open connection, inside the transaction of a write when there is one. Parameterised SQL only.</summary>
public interface IStoreSession
{
    StoreDialect Dialect { get; }

    Task<int> ExecuteAsync(string sql, object? parameters = null);

    Task<IReadOnlyList<T>> QueryAsync<T>(string sql, object? parameters = null);

    /// <summary>
    /// No row gives the default of T, so a value type has to be asked for as nullable to tell
    /// absence from zero; more than one row throws.
    /// </summary>
    Task<T?> QuerySingleOrDefaultAsync<T>(string sql, object? parameters = null);

    Task<T?> ExecuteScalarAsync<T>(string sql, object? parameters = null);
}

internal sealed class StoreSession(DbConnection connection, DbTransaction? transaction, StoreDialect dialect) : IStoreSession
{
    // Columns are snake_case, row properties PascalCase.
    static StoreSession() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public StoreDialect Dialect => dialect;

    public Task<int> ExecuteAsync(string sql, object? parameters = null) =>
        connection.ExecuteAsync(sql, parameters, transaction);

    public async Task<IReadOnlyList<T>> QueryAsync<T>(string sql, object? parameters = null) =>
        (await connection.QueryAsync<T>(sql, parameters, transaction)).AsList();

    public Task<T?> QuerySingleOrDefaultAsync<T>(string sql, object? parameters = null) =>
        connection.QuerySingleOrDefaultAsync<T>(sql, parameters, transaction);

    public Task<T?> ExecuteScalarAsync<T>(string sql, object? parameters = null) =>
        connection.ExecuteScalarAsync<T>(sql, parameters, transaction);
}
