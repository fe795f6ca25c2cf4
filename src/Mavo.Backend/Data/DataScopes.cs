/*
 * Stores and reads key/value data in two tables: player_data, where account, scope and key
 * identify a row, and title_data, which has a scope and a key but no account. Callers pass in an
 * open store session, so several calls can share one transaction; the methods here neither begin
 * nor commit one. Reads load a whole scope and filter its keys in memory. Limits on keys and
 * values are left to the caller.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>The kinds of per-player and per-title key/value data, and the SQL they share.</summary>
internal static class DataScopes
{
    public const string User = "user";
    public const string ReadOnly = "readonly";
    public const string Internal = "internal";
    public const string Title = "title";
    public const string TitleInternal = "title_internal";

    /// <summary>
    /// Filled by name from the columns ReadAsync selects, underscores aside, so a property and its
    /// column must be renamed together.
    /// </summary>
    private sealed class DataRow
    {
        public string DataKey { get; set; } = "";
        public string DataValue { get; set; } = "";
        public long IsPublic { get; set; }
        public long UpdatedMs { get; set; }
    }

    /// <summary>
    /// Null keys means the whole scope, while an empty collection matches nothing. Keys compare
    /// ordinally, so "Skin" does not find "skin". With publicOnly a private key is left out just as
    /// a missing one is, so the result does not tell the two apart.
    /// </summary>
    public static async Task<IReadOnlyDictionary<string, UserDataRecord>> ReadAsync(
        IStoreSession session, string accountId, string scope, IReadOnlyCollection<string>? keys, bool publicOnly)
    {
        var rows = await session.QueryAsync<DataRow>(
            "SELECT data_key, data_value, is_public, updated_ms FROM player_data WHERE account_id = @accountId AND scope = @scope ORDER BY data_key",
            new { accountId, scope });
        var wanted = keys is null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
        return rows
            .Where(row => (wanted is null || wanted.Contains(row.DataKey)) && (!publicOnly || row.IsPublic != 0))
            .ToDictionary(row => row.DataKey,
                row => new UserDataRecord(row.DataValue, row.IsPublic != 0 ? DataPermission.Public : DataPermission.Private, StoredTime.At(row.UpdatedMs)),
                StringComparer.Ordinal);
    }

    /// <summary>
    /// An existing key has its value, permission and time replaced together, so a caller that wants
    /// a key to stay public has to pass Public again.
    /// </summary>
    public static Task UpsertAsync(IStoreSession session, string accountId, string scope, string key, string value, DataPermission permission, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO player_data (account_id, scope, data_key, data_value, is_public, updated_ms)
            VALUES (@accountId, @scope, @key, @value, @isPublic, @nowMs)
            ON CONFLICT (account_id, scope, data_key) DO UPDATE SET data_value = excluded.data_value, is_public = excluded.is_public, updated_ms = excluded.updated_ms
            """,
            new { accountId, scope, key, value, isPublic = permission == DataPermission.Public ? 1L : 0L, nowMs });

    public static Task DeleteAsync(IStoreSession session, string accountId, string scope, string key) =>
        session.ExecuteAsync("DELETE FROM player_data WHERE account_id = @accountId AND scope = @scope AND data_key = @key", new { accountId, scope, key });

    public static async Task<IReadOnlyDictionary<string, string>> ReadTitleAsync(IStoreSession session, string scope, IReadOnlyCollection<string>? keys)
    {
        // Tuple names do not exist at run time, so the selected columns must stay in the order
        // key, value.
        var rows = await session.QueryAsync<(string Key, string Value)>(
            "SELECT data_key, data_value FROM title_data WHERE scope = @scope ORDER BY data_key", new { scope });
        var wanted = keys is null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
        return rows.Where(row => wanted is null || wanted.Contains(row.Key)).ToDictionary(row => row.Key, row => row.Value, StringComparer.Ordinal);
    }

    public static async Task<bool> AccountExistsAsync(IStoreSession session, string accountId) =>
        await session.ExecuteScalarAsync<long?>("SELECT 1 FROM accounts WHERE id = @accountId", new { accountId }) is not null;
}
