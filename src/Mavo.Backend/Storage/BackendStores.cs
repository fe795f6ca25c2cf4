/*
 * Chooses a store from the key names in a connection string and migrates its schema before handing
 * it over. OpenAsync leaves the choice to DialectOf, and a store whose migration throws is
 * disposed before the exception goes on to the caller.
 */
namespace Mavo.Backend.Storage;

/// <summary>Opens the store a connection string names and brings its schema up to date.</summary>
public static class BackendStores
{
    public static async Task<IBackendStore> OpenAsync(string connectionString)
    {
        IBackendStore store = DialectOf(connectionString) switch
        {
            StoreDialect.Postgres => new PostgresBackendStore(connectionString),
            _ => new SqliteBackendStore(connectionString),
        };
        try
        {
            await Schema.MigrateAsync(store).ConfigureAwait(false);
            return store;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public static StoreDialect DialectOf(string connectionString)
    {
        // Only trimmed, lower-cased key names count, not their values: "Host=db;Port=5432" gives
        // host and port, hence Postgres. Host keys are tested first, so they win over a data
        // source in the same string.
        var keys = connectionString.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(part => part.Split('=', 2)[0].Trim().ToLowerInvariant())
            .ToHashSet();
        if (keys.Contains("host") || keys.Contains("server")) return StoreDialect.Postgres;
        if (keys.Contains("data source") || keys.Contains("datasource") || keys.Contains("filename")) return StoreDialect.Sqlite;
        throw new ArgumentException("The connection string names neither a SQLite file (Data Source=…) nor a PostgreSQL host (Host=…).", nameof(connectionString));
    }
}
