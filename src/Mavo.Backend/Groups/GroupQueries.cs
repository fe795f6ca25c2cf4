/*
 * Runs the SQL for groups, roles, account links and acceptances on a session the caller supplies,
 * so several of these steps can share one read or write. Lookups answer null or false when nothing
 * matches, and the steps that can be refused return a BackendResult. Permissions are not checked
 * here: a service establishes who is asking, and that the group exists, before it calls a method
 * that changes rows.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>Group lookups the group, object and trusted services share.</summary>
internal static class GroupQueries
{
    public const int MaxGroupNameLength = 64;

    /// <summary>
    /// Holds the creation time as the stored milliseconds until Info converts it.
    /// </summary>
    private sealed class GroupRow
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public long CreatedMs { get; set; }
    }

    public static async Task<GroupInfo?> ByIdAsync(IStoreSession session, string groupId) =>
        Info(await session.QuerySingleOrDefaultAsync<GroupRow>("SELECT id, name, created_ms FROM club_groups WHERE id = @groupId", new { groupId }));

    public static async Task<GroupInfo?> ByNameAsync(IStoreSession session, string name) =>
        Info(await session.QuerySingleOrDefaultAsync<GroupRow>("SELECT id, name, created_ms FROM club_groups WHERE name = @name", new { name }));

    /// <summary>Whether the entity holds <paramref name="role"/> in the group, or any role when none is named.</summary>
    public static async Task<bool> HasRoleAsync(IStoreSession session, string groupId, string entityId, string? role = null) =>
        await session.ExecuteScalarAsync<long?>(
            role is null
                ? "SELECT 1 FROM group_members WHERE group_id = @groupId AND entity_id = @entityId LIMIT 1"
                : "SELECT 1 FROM group_members WHERE group_id = @groupId AND entity_id = @entityId AND role = @role",
            new { groupId, entityId, role }) is not null;

    /// <summary>
    /// An unknown group name gives false rather than an error, and a null role accepts any role, as
    /// in HasRoleAsync.
    /// </summary>
    public static async Task<bool> HasRoleInNamedGroupAsync(IStoreSession session, string groupName, string entityId, string? role) =>
        await ByNameAsync(session, groupName) is { } group && await HasRoleAsync(session, group.GroupId, entityId, role);

    /// <summary>
    /// Group tables identify players by title player id, while acceptances record account ids. This
    /// lookup and the next translate between the two and give null when no account matches.
    /// </summary>
    public static Task<string?> TitlePlayerOfAsync(IStoreSession session, string accountId) =>
        session.ExecuteScalarAsync<string?>("SELECT title_player_id FROM accounts WHERE id = @accountId", new { accountId });

    public static Task<string?> AccountOfTitlePlayerAsync(IStoreSession session, string titlePlayerId) =>
        session.ExecuteScalarAsync<string?>("SELECT id FROM accounts WHERE title_player_id = @titlePlayerId", new { titlePlayerId });

    /// <summary>
    /// Expects a name that has passed CheckGroupName. It needs a write session, because the name
    /// check and the inserts belong together.
    /// </summary>
    public static async Task<BackendResult<GroupInfo>> CreateAsync(IStoreSession session, string name, string? adminEntityId, long nowMs)
    {
        if (await ByNameAsync(session, name) is not null) return BackendErrors.GroupNameNotAvailable();
        var group = new GroupInfo(Identifiers.New(), name, StoredTime.At(nowMs));
        await session.ExecuteAsync("INSERT INTO club_groups (id, name, objects_version, created_ms) VALUES (@id, @name, 0, @nowMs)",
            new { id = group.GroupId, name, nowMs });
        // Without an administrator entity the group starts with no members at all.
        if (adminEntityId is not null)
        {
            await AddRoleAsync(session, group.GroupId, adminEntityId, GroupRoles.Admins);
            // Roles do not imply one another: HasRoleAsync and policy statements compare the exact
            // name, so an administrator without this row would not count as "members".
            await AddRoleAsync(session, group.GroupId, adminEntityId, GroupRoles.Members);
        }
        return group;
    }

    /// <summary>
    /// Granting a role already held changes nothing, so callers need not look first.
    /// </summary>
    public static Task AddRoleAsync(IStoreSession session, string groupId, string entityId, string role) =>
        session.ExecuteAsync(
            "INSERT INTO group_members (group_id, entity_id, role) VALUES (@groupId, @entityId, @role) ON CONFLICT (group_id, entity_id, role) DO NOTHING",
            new { groupId, entityId, role });

    /// <summary>Makes a pending applicant a member and records the acceptance, which later allows one acceptance reward.</summary>
    public static async Task<BackendResult<Unit>> AcceptAsync(IStoreSession session, string groupId, string applicantEntityId, string acceptedBy, long nowMs)
    {
        // The delete doubles as the check for a pending application. A second acceptance removes 0
        // rows and stops here, so it adds no second acceptance record.
        var removed = await session.ExecuteAsync("DELETE FROM group_applications WHERE group_id = @groupId AND entity_id = @applicantEntityId",
            new { groupId, applicantEntityId });
        if (removed == 0) return BackendErrors.ApplicationNotFound();
        var applicantAccountId = await AccountOfTitlePlayerAsync(session, applicantEntityId);
        if (applicantAccountId is null) return BackendErrors.AccountNotFound();
        await AddRoleAsync(session, groupId, applicantEntityId, GroupRoles.Members);
        // The row starts with reward_granted at 0 and names the applicant by account id, not by
        // the entity id used for membership.
        await session.ExecuteAsync(
            """
            INSERT INTO group_acceptances (id, group_id, applicant_account_id, accepted_by, accepted_ms, reward_granted)
            VALUES (@id, @groupId, @applicantAccountId, @acceptedBy, @nowMs, 0)
            """,
            new { id = Identifiers.New(), groupId, applicantAccountId, acceptedBy, nowMs });
        return Unit.Value;
    }

    /// <summary>
    /// Null, empty and blank names are refused. A name of 64 characters passes and one of 65 fails,
    /// counted in UTF-16 code units.
    /// </summary>
    public static BackendError? CheckGroupName(string? name) =>
        string.IsNullOrWhiteSpace(name) || name.Length > MaxGroupNameLength || !InputRules.IsPlainText(name)
            ? BackendErrors.InvalidParams($"A group name has 1 to {MaxGroupNameLength} characters.")
            : null;

    /// <summary>
    /// Passes a missing row on as null, so both lookups can wrap their query directly.
    /// </summary>
    private static GroupInfo? Info(GroupRow? row) => row is null ? null : new GroupInfo(row.Id, row.Name, StoredTime.At(row.CreatedMs));
}
