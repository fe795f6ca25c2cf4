/*
 * Serves a signed-in player's requests for key/value data and statistics. Each public method
 * checks its input first and returns an error before the store is opened, then does its work in a
 * single store read or write. Player and title data go through DataScopes, while statistics have
 * their own table and SQL here. Writes go only to the caller's own account; reads of player data
 * may name another account and then pass through ReadPlayerScopeAsync, which narrows them to
 * public keys.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>User data, read-only data, title data and statistics as players see them.</summary>
public sealed class PlayerDataService(IBackendStore store, BackendOptions options, TimeProvider time)
{
    /// <summary>The statistic that keeps the highest value sent, so a stale client never lowers it.</summary>
    public const string WinsStatistic = "Wins";

    /// <summary>Another player's data shows only its public keys.</summary>
    public Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(Caller caller, string? accountId, IReadOnlyList<string>? keys = null) =>
        ReadPlayerScopeAsync(caller, accountId, DataScopes.User, keys);

    public Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetReadOnlyDataAsync(Caller caller, string? accountId, IReadOnlyList<string>? keys = null) =>
        ReadPlayerScopeAsync(caller, accountId, DataScopes.ReadOnly, keys);

    /// <summary>
    /// Writes the caller's own user data. A null value, like a key in <paramref name="keysToRemove"/>, removes the key.
    /// Without a permission the key is private.
    /// </summary>
    public async Task<BackendResult<Unit>> UpdateUserDataAsync(
        Caller caller, IReadOnlyDictionary<string, string?>? data, IReadOnlyList<string>? keysToRemove = null, DataPermission? permission = null)
    {
        data ??= new Dictionary<string, string?>();
        keysToRemove ??= [];
        if (data.Count + keysToRemove.Count == 0) return BackendErrors.InvalidParams("Nothing to update.");
        // Keys to set and keys to remove share one limit, and a key named in both counts twice.
        if (data.Count + keysToRemove.Count > InputRules.MaxKeysPerUpdate) return BackendErrors.InvalidParams($"More than {InputRules.MaxKeysPerUpdate} keys.");
        // An enum can hold a number that has no name, for instance one cast from client input, so
        // the value is checked before it decides who may read the data.
        if (permission is { } given && !Enum.IsDefined(given)) return BackendErrors.InvalidParams("Unknown permission.");
        foreach (var (key, value) in data)
        {
            if (InputRules.CheckKey(key) is { } badKey) return badKey;
            // A null value asks for removal, so there is no text to check; its key has been
            // checked above like the others.
            if (value is not null && InputRules.CheckValue(value) is { } badValue) return badValue;
        }
        if (InputRules.CheckKeyList(keysToRemove) is { } badRemoval) return badRemoval;

        return await store.WriteAsync(async session =>
        {
            // Read once, so the keys written by one call carry the same update time.
            var now = time.Ms();
            foreach (var (key, value) in data)
            {
                if (value is null) await DataScopes.DeleteAsync(session, caller.AccountId, DataScopes.User, key);
                else await DataScopes.UpsertAsync(session, caller.AccountId, DataScopes.User, key, value, permission ?? DataPermission.Private, now);
            }
            // Runs after the upserts, so a key that is both set and removed in one call ends up
            // removed. Removing a key that does not exist changes nothing and is no error.
            foreach (var key in keysToRemove) await DataScopes.DeleteAsync(session, caller.AccountId, DataScopes.User, key);
            // Checked after the write, inside it: a write that goes past the limit is undone whole.
            var (keys, characters) = await session.QuerySingleOrDefaultAsync<(long Keys, long Characters)>(
                "SELECT COUNT(*), COALESCE(SUM(LENGTH(data_key) + LENGTH(data_value)), 0) FROM player_data WHERE account_id = @id AND scope = @scope",
                new { id = caller.AccountId, scope = DataScopes.User });
            // Totals equal to the limits are accepted: at the default of 200 keys, the 200th is
            // kept and a write that leaves 201 is refused. The count covers the player's whole
            // user scope, not just the keys of this call.
            return keys > options.UserDataMaxKeys || characters > options.UserDataMaxCharacters
                ? BackendErrors.UserDataLimitExceeded(options.UserDataMaxKeys, options.UserDataMaxCharacters)
                : BackendResult<Unit>.Success(Unit.Value);
        });
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(Caller caller, IReadOnlyList<string>? keys = null)
    {
        if (InputRules.CheckKeyList(keys) is { } invalid) return invalid;
        // Success is called by name because C# does not apply a user-defined implicit conversion
        // to a value of an interface type.
        return BackendResult<IReadOnlyDictionary<string, string>>.Success(
            await store.ReadAsync(session => DataScopes.ReadTitleAsync(session, DataScopes.Title, keys)));
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, int>>> GetStatisticsAsync(Caller caller, IReadOnlyList<string>? names = null)
    {
        if (InputRules.CheckKeyList(names) is { } invalid) return invalid;
        return BackendResult<IReadOnlyDictionary<string, int>>.Success(
            await store.ReadAsync(session => ReadStatisticsAsync(session, caller.AccountId, names)));
    }

    /// <summary>
    /// Sets each named statistic to the value sent, whether higher or lower than the stored one,
    /// and leaves the others as they are.
    /// </summary>
    public async Task<BackendResult<Unit>> UpdateStatisticsAsync(Caller caller, IReadOnlyDictionary<string, int>? statistics)
    {
        if (statistics is null || statistics.Count == 0) return BackendErrors.InvalidParams("No statistics given.");
        if (InputRules.CheckKeyList(statistics.Keys.ToList()) is { } invalid) return invalid;
        // Refuses the whole call before anything is written: sending "Wins" together with "Games"
        // stores neither.
        if (statistics.ContainsKey(WinsStatistic)) return BackendErrors.NotAuthorized("\"Wins\" is counted by the tables' settlement.");
        return await store.WriteAsync(async session =>
        {
            foreach (var (name, value) in statistics)
            {
                await session.ExecuteAsync(
                    """
                    INSERT INTO player_statistics (account_id, name, stat_value) VALUES (@accountId, @name, @value)
                    ON CONFLICT (account_id, name) DO UPDATE SET stat_value = excluded.stat_value
                    """,
                    new { accountId = caller.AccountId, name, value = (long)value });
            }
            return BackendResult<Unit>.Success(Unit.Value);
        });
    }

    /// <summary>
    /// Takes a session so that it can run inside a read or write already under way. Null names
    /// returns all of the account's statistics; a name without a row is left out, not returned as
    /// 0.
    /// </summary>
    internal static async Task<IReadOnlyDictionary<string, int>> ReadStatisticsAsync(IStoreSession session, string accountId, IReadOnlyCollection<string>? names)
    {
        var rows = await session.QueryAsync<(string Name, long Value)>(
            "SELECT name, stat_value FROM player_statistics WHERE account_id = @accountId ORDER BY name", new { accountId });
        var wanted = names is null ? null : new HashSet<string>(names, StringComparer.Ordinal);
        return rows.Where(row => wanted is null || wanted.Contains(row.Name)).ToDictionary(row => row.Name, row => (int)row.Value, StringComparer.Ordinal);
    }

    /// <summary>
    /// Shared by the user and read-only scopes, so both follow the same visibility rule. A null
    /// accountId means the caller.
    /// </summary>
    private async Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> ReadPlayerScopeAsync(
        Caller caller, string? accountId, string scope, IReadOnlyList<string>? keys)
    {
        var target = caller.AccountId;
        // On success this also replaces target with the normalized identifier, and the ownership
        // test below must use that form, not the text the client sent.
        if (accountId is not null && !Identifiers.TryNormalize(accountId, out target)) return BackendErrors.InvalidParams("Not an account identifier.");
        if (InputRules.CheckKeyList(keys) is { } invalid) return invalid;
        var own = target == caller.AccountId;
        return await store.ReadAsync<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>>(async session =>
        {
            // Without this check an unknown account would look like one that has no public keys,
            // since both give an empty result. The caller's own account skips the query.
            if (!own && !await DataScopes.AccountExistsAsync(session, target)) return BackendErrors.AccountNotFound();
            return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Success(
                await DataScopes.ReadAsync(session, target, scope, keys, publicOnly: !own));
        });
    }
}
