using System.Text.RegularExpressions;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>
/// Table shared data: a group of keys named like the table's room. Players may write only the
/// keys the table writes, each in its own format; the bots' winning percentage "BWP" is set by
/// operators alone.
/// </summary>
public sealed partial class SharedDataService(IBackendStore store, TimeProvider time)
{
    public const string LastDraws = "LD";
    public const string LastWinner = "LW";
    public const string BotBox = "BB";
    public const string BotWinPercent = "BWP";
    public const int MaxBotNumber = 60;

    /// <summary>Creates the group; an existing group is no error, and the answer says whether it was new.</summary>
    public async Task<BackendResult<bool>> CreateAsync(Caller caller, string groupId)
    {
        if (CheckGroupId(groupId) is { } invalid) return invalid;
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

    public async Task<BackendResult<Unit>> UpdateAsync(Caller caller, string groupId, IReadOnlyDictionary<string, string> data)
    {
        if (CheckGroupId(groupId) is { } invalid) return invalid;
        if (data is null || data.Count == 0) return BackendErrors.InvalidParams("Nothing to update.");
        foreach (var (key, value) in data)
            if (CheckPlayerWrite(key, value) is { } badWrite) return badWrite;
        return await store.WriteAsync<Unit>(async session =>
        {
            if (await session.ExecuteScalarAsync<long?>("SELECT 1 FROM shared_groups WHERE id = @groupId", new { groupId }) is null)
                return BackendErrors.SharedGroupNotFound();
            foreach (var (key, value) in data) await UpsertAsync(session, groupId, key, value, time.Ms());
            return Unit.Value;
        });
    }

    internal static BackendError? CheckPlayerWrite(string key, string? value) => key switch
    {
        LastDraws when value is not null && LastDrawsFormat().IsMatch(value) => null,
        LastDraws => BackendErrors.InvalidParams("\"LD\" holds at most 3 numbers from 1 to 36, each followed by \"/\"."),
        LastWinner when Identifiers.TryNormalize(value, out _) || IsBotNumber(value) => null,
        LastWinner => BackendErrors.InvalidParams($"\"LW\" holds an account identifier or a bot number from 1 to {MaxBotNumber}."),
        BotBox when InputRules.TryParseInt(value, out _) => null,
        BotBox => BackendErrors.InvalidParams("\"BB\" holds an integer."),
        BotWinPercent => BackendErrors.NotAuthorized("\"BWP\" is set by operators only."),
        _ => BackendErrors.InvalidParams("Players write only \"LD\", \"LW\" and \"BB\" of table shared data."),
    };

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

    private static bool IsBotNumber(string? value) =>
        value is { Length: > 0 and <= 2 } && value[0] != '0' && int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
        && number is >= 1 and <= MaxBotNumber;

    [GeneratedRegex(@"^(?:(?:[1-9]|[12][0-9]|3[0-6])/){0,3}\z")]
    private static partial Regex LastDrawsFormat();
}
