/*
 * Keeps an Orleans cluster's silo list in two PostgreSQL tables and holds no membership state in
 * memory. InitializeMembershipTable has to run first, since the other methods assume the tables
 * exist. Both reads go through ReadAsync, which pairs member rows with the version row; insert and
 * update go through WriteAsync, which advances the two together. The etags a read returns are what
 * a later write must hand back. Heartbeats and the cleanup of dead silos bypass that check and
 * leave the version row as it is.
 */
using Npgsql;
using NpgsqlTypes;
using Orleans.Configuration;
using Orleans.Serialization;
using Microsoft.Extensions.Options;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// The cluster's membership in PostgreSQL: one row per silo and one version row per cluster.
/// Every write checks the etag it was given (the silo's row and the table version) and moves
/// both on in one transaction, so of two silos that race only one succeeds, as the membership
/// protocol expects. The tables are made at start.
/// </summary>
internal sealed class PostgresMembershipTable(NpgsqlDataSource database, IOptions<ClusterOptions> cluster, Serializer<MembershipEntry> entries) : IMembershipTable
{
    /// <summary>
    /// The entry column holds the whole serialized MembershipEntry. Status and i_am_alive are
    /// repeated as columns so that SQL can filter on them or change them without decoding it.
    /// Generation is part of the key, so a silo restarted on the same address and port gets a new
    /// row beside its old one.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS cluster_membership_versions (
            cluster_id text PRIMARY KEY,
            version integer NOT NULL,
            etag integer NOT NULL);
        CREATE TABLE IF NOT EXISTS cluster_members (
            cluster_id text NOT NULL,
            address text NOT NULL,
            port integer NOT NULL,
            generation integer NOT NULL,
            status integer NOT NULL,
            entry bytea NOT NULL,
            i_am_alive timestamptz NOT NULL,
            etag integer NOT NULL,
            PRIMARY KEY (cluster_id, address, port, generation));
        """;

    private string ClusterId => cluster.Value.ClusterId;

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using (var create = database.CreateCommand(Schema)) await ExecuteSchemaAsync(create).ConfigureAwait(false);
        if (!tryInitTableVersion) return;
        // A version row that already exists is kept, so a silo joining a running cluster does not
        // reset it. Without this row WriteAsync matches nothing and returns false.
        await using var init = database.CreateCommand("INSERT INTO cluster_membership_versions (cluster_id, version, etag) VALUES ($1, 0, 0) ON CONFLICT DO NOTHING");
        init.Parameters.Add(new NpgsqlParameter { Value = ClusterId });
        await init.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var delete = database.CreateCommand("DELETE FROM cluster_members WHERE cluster_id = $1; DELETE FROM cluster_membership_versions WHERE cluster_id = $1");
        delete.Parameters.Add(new NpgsqlParameter { Value = clusterId });
        await delete.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        // Both conditions must hold: a silo not marked dead stays however old its heartbeat is,
        // and a dead one stays until its last heartbeat is before beforeDate.
        await using var delete = database.CreateCommand("DELETE FROM cluster_members WHERE cluster_id = $1 AND status = $2 AND i_am_alive < $3");
        delete.Parameters.Add(new NpgsqlParameter { Value = ClusterId });
        delete.Parameters.Add(new NpgsqlParameter { Value = (int)SiloStatus.Dead });
        delete.Parameters.Add(new NpgsqlParameter { Value = beforeDate.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        await delete.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// A silo without a row gives an empty member list, still with the table version.
    /// </summary>
    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadAsync(key);

    public Task<MembershipTableData> ReadAll() => ReadAsync(null);

    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) => WriteAsync(entry, null, tableVersion);

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) => WriteAsync(entry, etag, tableVersion);

    /// <summary>
    /// Touches the i_am_alive column alone. As neither etag moves, a heartbeat does not make
    /// another silo's pending write fail. The time inside the serialized entry goes stale, which
    /// ReadAsync makes up for. A missing row is no error: the update changes nothing.
    /// </summary>
    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var update = database.CreateCommand("UPDATE cluster_members SET i_am_alive = $5 WHERE cluster_id = $1 AND address = $2 AND port = $3 AND generation = $4");
        AddKey(update, entry.SiloAddress);
        update.Parameters.Add(new NpgsqlParameter { Value = entry.IAmAliveTime.ToUniversalTime(), NpgsqlDbType = NpgsqlDbType.TimestampTz });
        await update.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    // Several silos start at once and each makes the tables: the loser of that race finds them made.
    private static async Task ExecuteSchemaAsync(NpgsqlCommand create)
    {
        // IF NOT EXISTS does not shield concurrent creators: two sessions can both find no table
        // and collide in PostgreSQL's catalog. Errors other than these two codes still reach the
        // caller.
        try
        {
            await create.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable)
        {
        }
    }

    private async Task<MembershipTableData> ReadAsync(SiloAddress? key)
    {
        await using var connection = await database.OpenConnectionAsync().ConfigureAwait(false);
        // Repeatable read gives both SELECTs one snapshot. At the default level a write committed
        // between them would pair the old version with newer rows.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead).ConfigureAwait(false);
        // Stands when the cluster has no version row, and equals the row InitializeMembershipTable
        // inserts.
        var version = new TableVersion(0, "0");
        // The inner scope closes the reader before the next command, as a connection can run one
        // reader at a time.
        await using (var read = new NpgsqlCommand("SELECT version, etag FROM cluster_membership_versions WHERE cluster_id = $1", connection, transaction))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = ClusterId });
            await using var row = await read.ExecuteReaderAsync().ConfigureAwait(false);
            if (await row.ReadAsync().ConfigureAwait(false)) version = new TableVersion(row.GetInt32(0), row.GetInt32(1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var members = new List<Tuple<MembershipEntry, string>>();
        var sql = "SELECT entry, i_am_alive, etag FROM cluster_members WHERE cluster_id = $1" + (key is null ? "" : " AND address = $2 AND port = $3 AND generation = $4");
        await using (var read = new NpgsqlCommand(sql, connection, transaction))
        {
            if (key is null) read.Parameters.Add(new NpgsqlParameter { Value = ClusterId });
            else AddKey(read, key);
            await using var row = await read.ExecuteReaderAsync().ConfigureAwait(false);
            while (await row.ReadAsync().ConfigureAwait(false))
            {
                var entry = entries.Deserialize((byte[])row.GetValue(0))!;
                // The column is newer than the serialized copy once UpdateIAmAlive has run, so it
                // wins.
                entry.IAmAliveTime = row.GetDateTime(1);
                members.Add(Tuple.Create(entry, row.GetInt32(2).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return new MembershipTableData(members, version);
    }

    /// <param name="etag">Null: insert a new row; otherwise the row's etag as last read.</param>
    private async Task<bool> WriteAsync(MembershipEntry entry, string? etag, TableVersion tableVersion)
    {
        await using var connection = await database.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // Updating the version row first makes it the lock on which the cluster's writers queue.
        // Say two silos both read etag 7: the first sets it to 8 and commits; the second waits,
        // rechecks 8 against its 7, matches no row and returns false.
        await using (var version = new NpgsqlCommand("UPDATE cluster_membership_versions SET version = $2, etag = etag + 1 WHERE cluster_id = $1 AND etag = $3", connection, transaction))
        {
            version.Parameters.Add(new NpgsqlParameter { Value = ClusterId });
            version.Parameters.Add(new NpgsqlParameter { Value = tableVersion.Version });
            version.Parameters.Add(new NpgsqlParameter { Value = int.Parse(tableVersion.VersionEtag, System.Globalization.CultureInfo.InvariantCulture) });
            // Leaving without a commit disposes the transaction, which rolls it back.
            if (await version.ExecuteNonQueryAsync().ConfigureAwait(false) != 1) return false;
        }
        // Either form reports a conflict as zero rows changed: the insert when the silo's key
        // already exists, the update when the row is gone or its etag has moved on. A new row
        // starts at etag 0.
        var sql = etag is null
            ? "INSERT INTO cluster_members (cluster_id, address, port, generation, status, entry, i_am_alive, etag) VALUES ($1, $2, $3, $4, $5, $6, $7, 0) ON CONFLICT DO NOTHING"
            : "UPDATE cluster_members SET status = $5, entry = $6, i_am_alive = $7, etag = etag + 1 WHERE cluster_id = $1 AND address = $2 AND port = $3 AND generation = $4 AND etag = $8";
        await using (var write = new NpgsqlCommand(sql, connection, transaction))
        {
            AddKey(write, entry.SiloAddress);
            write.Parameters.Add(new NpgsqlParameter { Value = (int)entry.Status });
            write.Parameters.Add(new NpgsqlParameter { Value = entries.SerializeToArray(entry) });
            write.Parameters.Add(new NpgsqlParameter { Value = entry.IAmAliveTime.ToUniversalTime(), NpgsqlDbType = NpgsqlDbType.TimestampTz });
            // Only the update has a $8; the insert stops at $7.
            if (etag is not null) write.Parameters.Add(new NpgsqlParameter { Value = int.Parse(etag, System.Globalization.CultureInfo.InvariantCulture) });
            // The rollback here also undoes the version step above, so a refused row leaves the
            // table version unchanged.
            if (await write.ExecuteNonQueryAsync().ConfigureAwait(false) != 1) return false;
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Fills $1 to $4. Parameters are matched by position, so call this before adding others and
    /// keep this order in step with the SQL that uses it.
    /// </summary>
    private void AddKey(NpgsqlCommand command, SiloAddress silo)
    {
        command.Parameters.Add(new NpgsqlParameter { Value = ClusterId });
        command.Parameters.Add(new NpgsqlParameter { Value = silo.Endpoint.Address.ToString() });
        command.Parameters.Add(new NpgsqlParameter { Value = silo.Endpoint.Port });
        command.Parameters.Add(new NpgsqlParameter { Value = silo.Generation });
    }
}
