/*
 * Checks the storage layer under the backend: choosing a dialect, migrating the schema, closing a
 * store and rolling back writes. Most tests open a backend and work on its Store directly with
 * SQL, using the schema_version and title_data tables as evidence of what was committed. The last
 * two run openings or writes side by side, so they also cover ordering between concurrent callers.
 */
using Mavo.Backend.Storage;
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class StoreTests
{
    [Theory]
    [InlineData("Data Source=/tmp/x.db", StoreDialect.Sqlite)]
    [InlineData("Host=127.0.0.1;Port=5432;Username=mavo", StoreDialect.Postgres)]
    [InlineData("server=db;database=mavo", StoreDialect.Postgres)]
    public void The_connection_string_chooses_the_store(string connectionString, StoreDialect expected) =>
        Assert.Equal(expected, BackendStores.DialectOf(connectionString));

    /// <summary>
    /// There is no default dialect: a string with no known marker throws instead of falling back to
    /// one.
    /// </summary>
    [Fact]
    public void A_connection_string_naming_neither_store_is_refused() =>
        Assert.Throws<ArgumentException>(() => BackendStores.DialectOf("Endpoint=somewhere"));

    [StoreTest]
    public async Task The_schema_is_at_its_latest_version_and_reopening_migrates_nothing_twice(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        Assert.Equal(Schema.LatestVersion, await Schema.CurrentVersionAsync(test.Backend.Store));
        await Schema.MigrateAsync(test.Backend.Store);
        var versions = await test.Backend.Store.ReadAsync(session => session.QueryAsync<long>("SELECT version FROM schema_version"));
        // The table holds one row per applied version, from 1 up to the latest, so a migration
        // recorded twice would show here as a repeated number.
        Assert.Equal(Enumerable.Range(1, Schema.LatestVersion).Select(v => (long)v), versions.Order());
    }

    [StoreTest]
    public async Task A_closed_store_refuses_writes_and_closes_twice_without_harm(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        // A second store on the same database is closed here, which leaves the test's own store
        // open for its cleanup.
        await using var second = await BackendStores.OpenAsync(test.Options.ConnectionString);
        await second.DisposeAsync();
        await second.DisposeAsync();
        await Assert.ThrowsAnyAsync<ObjectDisposedException>(() => second.WriteAsync<Unit>(_ => Task.FromResult(BackendResult<Unit>.Success(Unit.Value))));
    }

    [StoreTest]
    public async Task Servers_starting_at_once_on_one_database_migrate_it_once(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        // For SQLite this names a new file in the same temporary folder, which the normal cleanup
        // deletes. PostgreSQL keeps its schema and is emptied below instead.
        var fresh = test.Options.ConnectionString.Replace("mavo.db", "fresh.db", StringComparison.Ordinal);
        if (store == StoreKind.Postgres)
        {
            await test.Backend.Store.WriteAsync<Unit>(async session =>
            {
                // The query is awaited in full before the first drop. current_schema() is the
                // test's own schema, so tables of other tests are not touched.
                foreach (var table in await session.QueryAsync<string>("SELECT tablename FROM pg_tables WHERE schemaname = current_schema()"))
                    await session.ExecuteAsync($"DROP TABLE {table}");
                return Unit.Value;
            });
        }
        // The four openings overlap on an empty database; each must succeed, yet the versions must
        // be recorded once.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => BackendStores.OpenAsync(fresh)));
        try
        {
            var versions = await stores[0].ReadAsync(session => session.QueryAsync<long>("SELECT version FROM schema_version"));
            Assert.Equal(Enumerable.Range(1, Schema.LatestVersion).Select(v => (long)v), versions.Order());
        }
        finally
        {
            foreach (var opened in stores) await opened.DisposeAsync();
        }
    }

    [StoreTest]
    public async Task A_failed_write_undoes_all_it_did_while_the_writes_beside_it_commit(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var backendStore = test.Backend.Store;
        // ToList starts all 40 writes before any is awaited. Without it the lazy Select would run
        // them one by one inside the loop below, and none would overlap.
        var writes = Enumerable.Range(0, 40).Select(i => backendStore.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync("INSERT INTO title_data (scope, data_key, data_value) VALUES ('t', @key, 'v')", new { key = "k" + i });
            // The remainder of i picks the outcome after the insert: 0 returns an error, 1 throws,
            // 2 and 3 commit. For example k4 and k5 must vanish while k6 and k7 stay.
            if (i % 4 == 0) return BackendErrors.InvalidParams("refused");
            if (i % 4 == 1) throw new InvalidOperationException("broken");
            return Unit.Value;
        })).ToList();
        foreach (var (write, i) in writes.Select((w, i) => (w, i)))
        {
            // A thrown exception reaches the caller of that write alone; a returned error arrives
            // as an unsuccessful result.
            if (i % 4 == 1) await Assert.ThrowsAsync<InvalidOperationException>(() => write);
            else Assert.Equal(i % 4 != 0, (await write).IsSuccess);
        }
        var kept = await backendStore.ReadAsync(session => session.QueryAsync<string>("SELECT data_key FROM title_data WHERE scope = 't'"));
        // Both sides are sorted as strings by the same comparer, so k10 coming before k2 does no
        // harm; 20 keys remain.
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 4 >= 2).Select(i => "k" + i).Order(), kept.Order());
    }
}
