using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>
/// Table shared data: a group of keys named like the table's room. Players read it; the table's
/// settlement writes "LD", "LW" and "BB", and operators the bots' winning percentage "BWP".
/// </summary>
public sealed class SharedDataService(IBackendStore store, TimeProvider time, TableCatalog tables)
{
    public const string LastDraws = "LD";
    public const string LastWinner = "LW";
    public const string BotBox = "BB";
    public const string BotWinPercent = "BWP";

    /// <summary>
    /// Creates the group of a table that exists (a public table, or a club's stored table); an existing
    /// group is no error, and the answer says whether it was new.
    /// </summary>
    public async Task<BackendResult<bool>> CreateAsync(Caller caller, string groupId)
    {
        if (CheckGroupId(groupId) is { } invalid) return invalid;
        if (await tables.FindAsync(groupId) is null) return BackendErrors.NotATable();
        return await store.WriteAsync(async session => BackendResult<bool>.Success(await EnsureAsync(session, groupId, caller.AccountId, time.Ms())));
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetAsync(Caller caller, string groupId, IReadOnlyList<string>? keys = null)
    {
        if (CheckGroupId(groupId) is { } invalid) return invalid;
        if (InputRules.CheckKeyList(keys) is { } badKeys) return badKeys;
        var wanted = keys is null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
        return await store.ReadAsync<BackendResult<IReadOnlyDictionary<string, string>>>(async session =>
        {
            if (await session.ExecuteScalarAsync<long?>("SELECT 1 FROM shared_groups WHERE id = @groupId", new { groupId }) is null)
                return BackendErrors.SharedGroupNotFound();
            var rows = await session.QueryAsync<(string Key, string Value)>(
                "SELECT data_key, data_value FROM shared_data WHERE group_id = @groupId ORDER BY data_key", new { groupId });
            return rows.Where(row => wanted is null || wanted.Contains(row.Key)).ToDictionary(row => row.Key, row => row.Value, StringComparer.Ordinal);
        });
    }

    /// <summary>A player's write: refused, since every key is the server's.</summary>
    public BackendResult<Unit> Update(string groupId, IReadOnlyDictionary<string, string>? data)
    {
        if (CheckGroupId(groupId) is { } invalid) return invalid;
        if (data is null || data.Count == 0) return BackendErrors.InvalidParams("Nothing to update.");
        return CheckPlayerWrite(data.Keys.First());
    }

    /// <summary>Every key of table shared data is the server's: the last draws, winner and bot box come from the settlement, "BWP" from operators.</summary>
    internal static BackendError CheckPlayerWrite(string key) => key == BotWinPercent
        ? BackendErrors.NotAuthorized("\"BWP\" is set by operators only.")
        : BackendErrors.NotAuthorized($"\"{key}\" of table shared data is written by the table's settlement.");

    internal static BackendError? CheckGroupId(string? groupId) => InputRules.CheckKey(groupId, "shared data group identifier");

    internal static async Task<bool> EnsureAsync(IStoreSession session, string groupId, string createdBy, long nowMs) =>
        await session.ExecuteAsync(
            "INSERT INTO shared_groups (id, created_by, created_ms) VALUES (@groupId, @createdBy, @nowMs) ON CONFLICT (id) DO NOTHING",
            new { groupId, createdBy, nowMs }) == 1;

    internal static Task UpsertAsync(IStoreSession session, string groupId, string key, string value, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO shared_data (group_id, data_key, data_value, updated_ms) VALUES (@groupId, @key, @value, @nowMs)
            ON CONFLICT (group_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_ms = excluded.updated_ms
            """,
            new { groupId, key, value, nowMs });
}
