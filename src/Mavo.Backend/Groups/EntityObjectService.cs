/*
 * Stores a group's named JSON objects and its policy statements, and decides who may read or
 * change them. Each public method normalizes the group identifier before it goes to the store,
 * then finds the group, decides access and only after that returns or changes rows. Access to
 * objects comes from GroupPolicy, fed with the stored statements and the caller's roles, while the
 * profile and the policy itself depend on role lookups in GroupQueries. The objects_version column
 * of club_groups ties reads to writes: readers receive it with the objects, writes to the objects
 * raise it, and a writer can hand it back to prove its copy is current.
 */
using System.Text.Json;
using Mavo.Backend.Storage;
using ClubTableRecord = Mavo.Protocol.Backend.ClubTableRecord;

namespace Mavo.Backend;

/// <summary>
/// Objects holds only what the caller may read, whereas ProfileVersion belongs to the whole group,
/// so it can move without any visible change in Objects.
/// </summary>
public sealed record GroupObjects(IReadOnlyDictionary<string, string> Objects, long ProfileVersion);

/// <summary>One object to write: its name and JSON content, or null content to remove it.</summary>
public sealed record ObjectWrite(string Name, string? Json);

/// <summary>
/// ProfileVersion is the same objects_version that GroupObjects carries. Replacing the statements
/// does not move it, so an equal version does not prove that the policy is unchanged.
/// </summary>
public sealed record GroupProfile(EntityKey Entity, long ProfileVersion, IReadOnlyList<PolicyStatement> Statements);

/// <summary>A group's entity objects (its table list) with a profile version, and its profile policy.</summary>
public sealed class EntityObjectService(IBackendStore store)
{
    public const int MaxObjectsPerWrite = 5;
    /// <summary>
    /// Counted in UTF-16 code units of the JSON text, not in bytes.
    /// </summary>
    public const int MaxObjectLength = 10_000;
    public const int MaxStatements = 100;

    public async Task<BackendResult<GroupObjects>> GetObjectsAsync(Caller caller, string groupId)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        // The check runs as a read, so a write is opened only for a group that lacks its table
        // list. An unknown group also answers false here and is reported by the version lookup
        // below.
        if (await store.ReadAsync(session => NeedsDefaultTablesAsync(session, id))) await store.WriteAsync<Unit>(session => AddDefaultTablesAsync(session, id));
        return await store.ReadAsync<BackendResult<GroupObjects>>(async session =>
        {
            // The version is read in the same session as the rows, because a client later sends it
            // back as the version its copy is based on.
            if (await VersionOfAsync(session, id) is not { } version) return BackendErrors.GroupNotFound();
            var statements = await StatementsAsync(session, id);
            var roles = await RolesAsync(session, id, caller.TitlePlayerId);
            var rows = await session.QueryAsync<(string Name, string Content)>(
                "SELECT name, content FROM group_objects WHERE group_id = @id ORDER BY name", new { id });
            // Objects the policy hides are left out without an error. A caller with no role in the
            // group has an empty role set, so only statements for "*" can match it.
            var readable = rows.Where(row => GroupPolicy.Allows(statements, row.Name, PolicyStatement.Read, roles));
            return new GroupObjects(readable.ToDictionary(row => row.Name, row => row.Content, StringComparer.Ordinal), version);
        });
    }

    // A club (never a league) that has no table list yet gets the default tables from the server, so
    // whoever opens it first, administrator or member, finds them there.
    private static async Task<bool> NeedsDefaultTablesAsync(IStoreSession session, string groupId) =>
        await GroupQueries.ByIdAsync(session, groupId) is { } group
        && !group.Name.Contains(ServerFunctions.LeagueMarker, StringComparison.Ordinal)
        && await session.ExecuteScalarAsync<long?>("SELECT 1 FROM group_objects WHERE group_id = @groupId AND name = @name",
            new { groupId, name = ClubTableRecord.ObjectName }) is null;

    /// <summary>
    /// Runs inside the write session and raises the version, as any other change to the objects
    /// does.
    /// </summary>
    private static async Task<BackendResult<Unit>> AddDefaultTablesAsync(IStoreSession session, string groupId)
    {
        // Asked again because two first visitors can both get true from the earlier read. Whoever
        // writes second finds the list present and leaves both the list and the version alone.
        if (!await NeedsDefaultTablesAsync(session, groupId)) return Unit.Value;
        await session.ExecuteAsync("INSERT INTO group_objects (group_id, name, content) VALUES (@groupId, @name, @json)",
            new { groupId, name = ClubTableRecord.ObjectName, json = ClubTableRecord.ToJson(ClubTableRecord.Defaults) });
        // A new group starts at version 0 and stands at 1 after this, so a write that still
        // expects 0 is refused instead of replacing the defaults unseen.
        await session.ExecuteAsync("UPDATE club_groups SET objects_version = objects_version + 1 WHERE id = @groupId", new { groupId });
        return Unit.Value;
    }

    /// <summary>
    /// Writes objects and raises the profile version by one. With an expected version older than the
    /// stored one nothing changes and the answer is "EntityProfileVersionMismatch".
    /// </summary>
    public async Task<BackendResult<long>> SetObjectsAsync(Caller caller, string groupId, IReadOnlyList<ObjectWrite> objects, long? expectedVersion = null)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        // An empty list is refused, so the version does not move for a request that changes
        // nothing.
        if (objects is null || objects.Count == 0 || objects.Count > MaxObjectsPerWrite)
            return BackendErrors.InvalidParams($"Write 1 to {MaxObjectsPerWrite} objects.");
        foreach (var write in objects)
        {
            if (write is null || InputRules.CheckKey(write.Name, "object name") is not null) return BackendErrors.InvalidParams("An object name has 1 to 64 characters.");
            // A null content asks for removal and has nothing to parse.
            if (write.Json is not null && CheckJson(write.Json) is { } badJson) return badJson;
        }
        // With a name given twice, the outcome would depend on list order. The comparison is
        // ordinal, so names differing only in case count as two objects.
        if (objects.Select(write => write.Name).Distinct(StringComparer.Ordinal).Count() != objects.Count)
            return BackendErrors.InvalidParams("An object is named twice.");
        // A null passes this test and means an unconditional write.
        if (expectedVersion is < 0) return BackendErrors.InvalidParams("A profile version is not negative.");

        return await store.WriteAsync<long>(async session =>
        {
            if (await VersionOfAsync(session, id) is null) return BackendErrors.GroupNotFound();
            var statements = await StatementsAsync(session, id);
            var roles = await RolesAsync(session, id, caller.TitlePlayerId);
            // One forbidden name refuses the whole request. This stands before the version update,
            // so a refused write leaves the version as it was.
            if (objects.Any(write => !GroupPolicy.Allows(statements, write.Name, PolicyStatement.Write, roles)))
                return BackendErrors.NotAuthorized("The group's policy does not let this player write its objects.");
            // The version moves only when the expected one is still current, checked and raised in one statement.
            var newVersion = await session.ExecuteScalarAsync<long?>(
                expectedVersion is null
                    ? "UPDATE club_groups SET objects_version = objects_version + 1 WHERE id = @id RETURNING objects_version"
                    : "UPDATE club_groups SET objects_version = objects_version + 1 WHERE id = @id AND objects_version = @expectedVersion RETURNING objects_version",
                new { id, expectedVersion });
            // The group was found above, so no returned row means the expected version did not
            // match. With 7 stored, expecting 6 updates nothing and yields null, while expecting 7
            // yields 8.
            if (newVersion is null) return BackendErrors.EntityProfileVersionMismatch();
            foreach (var write in objects)
            {
                // Removing an object that does not exist deletes no row and is not an error,
                // though the version has already moved.
                if (write.Json is null)
                    await session.ExecuteAsync("DELETE FROM group_objects WHERE group_id = @id AND name = @name", new { id, name = write.Name });
                else
                    await session.ExecuteAsync(
                        "INSERT INTO group_objects (group_id, name, content) VALUES (@id, @name, @json) ON CONFLICT (group_id, name) DO UPDATE SET content = excluded.content",
                        new { id, name = write.Name, json = write.Json });
            }
            // Raised once per request, however many objects it held: three objects written at
            // version 7 give 8, which the caller can use as its next expected version.
            return newVersion.Value;
        });
    }

    /// <summary>The group's profile: its version and policy statements. Members of the group may read it.</summary>
    public async Task<BackendResult<GroupProfile>> GetProfileAsync(Caller caller, string groupId)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        return await store.ReadAsync<BackendResult<GroupProfile>>(async session =>
        {
            if (await VersionOfAsync(session, id) is not { } version) return BackendErrors.GroupNotFound();
            // No role is named, so holding any role in the group is enough.
            if (!await GroupQueries.HasRoleAsync(session, id, caller.TitlePlayerId))
                return BackendErrors.NotAuthorized("Only members of the group read its profile.");
            return new GroupProfile(new EntityKey(id, EntityTypes.Group), version, await StatementsAsync(session, id));
        });
    }

    /// <summary>Replaces the group's statements with the full list given; only its administrators may.</summary>
    public async Task<BackendResult<IReadOnlyList<PolicyStatement>>> SetPolicyAsync(Caller caller, string groupId, IReadOnlyList<PolicyStatement> statements)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        // Validated before the write, since ReplaceStatementsAsync stores what it is given.
        if (CheckStatements(statements) is { } invalid) return invalid;
        return await store.WriteAsync<IReadOnlyList<PolicyStatement>>(async session =>
        {
            if (await VersionOfAsync(session, id) is null) return BackendErrors.GroupNotFound();
            if (!await GroupQueries.HasRoleAsync(session, id, caller.TitlePlayerId, GroupRoles.Admins))
                return BackendErrors.NotAuthorized("Only the group's administrators set its policy.");
            // Leaves objects_version alone, so a client holding the current version can still
            // write objects after a policy change, subject to the new statements.
            await ReplaceStatementsAsync(session, id, statements);
            return BackendResult<IReadOnlyList<PolicyStatement>>.Success(statements.ToList());
        });
    }

    /// <summary>
    /// Returns the first problem found, or null when the list is valid. An empty list is valid: it
    /// clears the policy and leaves access to the defaults in GroupPolicy.
    /// </summary>
    internal static BackendError? CheckStatements(IReadOnlyList<PolicyStatement>? statements)
    {
        if (statements is null || statements.Count > MaxStatements) return BackendErrors.InvalidParams($"A policy has at most {MaxStatements} statements.");
        foreach (var statement in statements)
            if ((statement is null ? BackendErrors.InvalidParams("A statement is missing.") : statement.Check()) is { } invalid) return invalid;
        return null;
    }

    /// <summary>
    /// Neither validates the statements nor checks who is asking, so the caller does both first. It
    /// needs a write session that spans the delete and the inserts, or a reader could meet a
    /// partial policy.
    /// </summary>
    internal static async Task ReplaceStatementsAsync(IStoreSession session, string groupId, IReadOnlyList<PolicyStatement> statements)
    {
        // The new list is complete rather than a set of changes, so statements missing from it
        // must go.
        await session.ExecuteAsync("DELETE FROM group_policy WHERE group_id = @groupId", new { groupId });
        for (var position = 0; position < statements.Count; position++)
            await session.ExecuteAsync("INSERT INTO group_policy (group_id, position, statement) VALUES (@groupId, @position, @statement)",
                new { groupId, position = (long)position, statement = JsonSerializer.Serialize(statements[position]) });
    }

    /// <summary>
    /// Returns the statements in the order they were given, or an empty list when the group has
    /// none. The order matters for display only, as GroupPolicy lets a deny win wherever it stands.
    /// </summary>
    internal static async Task<IReadOnlyList<PolicyStatement>> StatementsAsync(IStoreSession session, string groupId)
    {
        var rows = await session.QueryAsync<string>("SELECT statement FROM group_policy WHERE group_id = @groupId ORDER BY position", new { groupId });
        return rows.Select(row => JsonSerializer.Deserialize<PolicyStatement>(row)!).ToList();
    }

    /// <summary>
    /// Membership is stored as one row per role, so an administrator who is also a member yields
    /// two entries. A stranger yields an empty set, not null.
    /// </summary>
    private static async Task<IReadOnlyCollection<string>> RolesAsync(IStoreSession session, string groupId, string entityId) =>
        (await session.QueryAsync<string>("SELECT role FROM group_members WHERE group_id = @groupId AND entity_id = @entityId", new { groupId, entityId })).ToHashSet();

    /// <summary>
    /// Callers take null to mean that the group does not exist.
    /// </summary>
    private static Task<long?> VersionOfAsync(IStoreSession session, string groupId) =>
        session.ExecuteScalarAsync<long?>("SELECT objects_version FROM club_groups WHERE id = @groupId", new { groupId });

    /// <summary>
    /// Returns null for acceptable content. Any JSON value passes, including a bare number or
    /// string, so readers cannot count on an object or array.
    /// </summary>
    private static BackendError? CheckJson(string json)
    {
        if (json.Length > MaxObjectLength) return BackendErrors.InvalidParams($"An object has at most {MaxObjectLength} characters.");
        if (!InputRules.IsStorableText(json)) return BackendErrors.InvalidParams("An object holds a NUL character or broken UTF-16.");
        try
        {
            // Only the success of parsing matters. The document is disposed at once, and the text
            // is stored as the client sent it.
            using var _ = JsonDocument.Parse(json);
            return null;
        }
        catch (JsonException)
        {
            return BackendErrors.InvalidParams("An object's content is not JSON.");
        }
    }
}
