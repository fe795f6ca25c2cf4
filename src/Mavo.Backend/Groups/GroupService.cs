/*
 * Lets players create, find, join and leave groups, and lets administrators handle applications
 * and members. Input is validated before the store is opened, and the permission checks then run
 * in the same session as the change or listing they guard. A player joins in two steps: ApplyAsync
 * records a pending application, and AcceptApplicationAsync turns it into the "members" role
 * through GroupQueries. Players are identified by the caller's title player id or by an entity
 * that CheckPlayerEntity has normalized.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>Clubs and leagues: groups with roles, applications and members.</summary>
public sealed class GroupService(IBackendStore store, TimeProvider time)
{
    /// <summary>A player's new group; the creator becomes its administrator.</summary>
    public async Task<BackendResult<GroupInfo>> CreateGroupAsync(Caller caller, string name)
    {
        if (GroupQueries.CheckGroupName(name) is { } invalid) return invalid;
        // The creator receives both the "admins" and "members" roles in the same write. A name
        // already in use comes back as an error from CreateAsync.
        return await store.WriteAsync(session => GroupQueries.CreateAsync(session, name, caller.TitlePlayerId, time.Ms()));
    }

    /// <summary>
    /// The caller's roles are not consulted, so a player outside the group can look it up too.
    /// </summary>
    public async Task<BackendResult<GroupInfo>> GetGroupAsync(Caller caller, string groupId)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        return await store.ReadAsync(session => GroupQueries.ByIdAsync(session, id)) is { } group ? group : BackendErrors.GroupNotFound();
    }

    public async Task<BackendResult<GroupInfo>> GetGroupByNameAsync(Caller caller, string name)
    {
        // A name that could not have been created is answered as invalid input rather than as a
        // group not found.
        if (GroupQueries.CheckGroupName(name) is { } invalid) return invalid;
        return await store.ReadAsync(session => GroupQueries.ByNameAsync(session, name)) is { } group ? group : BackendErrors.GroupNotFound();
    }

    /// <summary>The caller's groups with its roles in each, oldest group first.</summary>
    public async Task<BackendResult<IReadOnlyList<GroupMembership>>> ListMembershipAsync(Caller caller)
    {
        // The join yields one row per role, so a group in which the caller is administrator and
        // member appears twice here.
        var rows = await store.ReadAsync(session => session.QueryAsync<(string GroupId, string Name, string Role)>(
            """
            SELECT g.id, g.name, m.role FROM group_members m JOIN club_groups g ON g.id = m.group_id
            WHERE m.entity_id = @entityId ORDER BY g.created_ms, g.id, m.role
            """,
            new { entityId = caller.TitlePlayerId }));
        // GroupBy keeps the order in which keys first appear, so the SQL ordering survives. Rows
        // (A, admins), (A, members), (B, members) become A with two roles, then B with one. A
        // caller without groups gets an empty list.
        return rows.GroupBy(row => (row.GroupId, row.Name))
            .Select(group => new GroupMembership(group.Key.GroupId, group.Key.Name, group.Select(row => row.Role).ToList()))
            .ToList();
    }

    /// <summary>The caller applies as itself; applying again while pending changes nothing.</summary>
    public async Task<BackendResult<GroupInfo>> ApplyAsync(Caller caller, string groupId)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        return await store.WriteAsync<GroupInfo>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, id) is not { } group) return BackendErrors.GroupNotFound();
            // Any role counts, so someone who holds only "agents" cannot apply either.
            if (await GroupQueries.HasRoleAsync(session, id, caller.TitlePlayerId)) return BackendErrors.AlreadyMember();
            // On a conflict the first row stays with its original applied_ms, so applying again
            // does not cost the applicant its place in the list, which is sorted by that time.
            await session.ExecuteAsync(
                "INSERT INTO group_applications (group_id, entity_id, applied_ms) VALUES (@id, @entityId, @now) ON CONFLICT (group_id, entity_id) DO NOTHING",
                new { id, entityId = caller.TitlePlayerId, now = time.Ms() });
            return group;
        });
    }

    /// <summary>Whether a title player holds a role (or, with none named, any role) in a group. Any signed-in player may ask.</summary>
    public async Task<BackendResult<bool>> IsMemberAsync(Caller caller, string groupId, EntityKey member, string? role)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        if (CheckPlayerEntity(member, out var entityId) is { } invalid) return invalid;
        // Only the form of the role name is checked. A well-formed name that is not a known role
        // gets the answer false, not an error.
        if (role is not null && InputRules.CheckKey(role, "role") is { } badRole) return badRole;
        // The group is looked up first because the role query alone would answer false for an
        // unknown group, as if the player were merely not in it.
        return await store.ReadAsync<BackendResult<bool>>(async session =>
            await GroupQueries.ByIdAsync(session, id) is null
                ? BackendErrors.GroupNotFound()
                : await GroupQueries.HasRoleAsync(session, id, entityId, role));
    }

    /// <summary>Only the group's administrators see its applications.</summary>
    public async Task<BackendResult<IReadOnlyList<GroupApplication>>> ListApplicationsAsync(Caller caller, string groupId)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        return await store.ReadAsync<BackendResult<IReadOnlyList<GroupApplication>>>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, id) is null) return BackendErrors.GroupNotFound();
            // The role is named, so ordinary members and agents are refused as well as strangers.
            if (!await GroupQueries.HasRoleAsync(session, id, caller.TitlePlayerId, GroupRoles.Admins))
                return BackendErrors.NotAuthorized("Only the group's administrators see its applications.");
            return BackendResult<IReadOnlyList<GroupApplication>>.Success(await ApplicationsOfAsync(session, id));
        });
    }

    /// <summary>
    /// The administrator check and the acceptance share one write session, so the role is judged in
    /// the same unit of work that adds the member.
    /// </summary>
    public async Task<BackendResult<Unit>> AcceptApplicationAsync(Caller caller, string groupId, EntityKey applicant)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        if (CheckPlayerEntity(applicant, out var entityId) is { } invalid) return invalid;
        return await store.WriteAsync<Unit>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, id) is null) return BackendErrors.GroupNotFound();
            if (!await GroupQueries.HasRoleAsync(session, id, caller.TitlePlayerId, GroupRoles.Admins))
                return BackendErrors.NotAuthorized("Only the group's administrators accept applications.");
            // Passes the caller's account id, because acceptances record who accepted by account,
            // while the role check above uses the title player id.
            return await GroupQueries.AcceptAsync(session, id, entityId, caller.AccountId, time.Ms());
        });
    }

    /// <summary>Declines an application (an administrator) or withdraws one's own.</summary>
    public async Task<BackendResult<Unit>> RemoveApplicationAsync(Caller caller, string groupId, EntityKey applicant)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        if (CheckPlayerEntity(applicant, out var entityId) is { } invalid) return invalid;
        return await store.WriteAsync<Unit>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, id) is null) return BackendErrors.GroupNotFound();
            // Applicants pass without a role, since they are not yet in the group. The comparison
            // uses the normalized id, so another spelling of one's own identifier still counts as
            // oneself.
            if (entityId != caller.TitlePlayerId && !await GroupQueries.HasRoleAsync(session, id, caller.TitlePlayerId, GroupRoles.Admins))
                return BackendErrors.NotAuthorized("Only the applicant or the group's administrators remove an application.");
            // The number of deleted rows tells a real removal from an application that was already
            // handled or never made.
            var removed = await session.ExecuteAsync("DELETE FROM group_applications WHERE group_id = @id AND entity_id = @entityId", new { id, entityId });
            return removed == 0 ? BackendErrors.ApplicationNotFound() : Unit.Value;
        });
    }

    /// <summary>A player may remove itself (leave); removing anyone else takes an administrator.</summary>
    public async Task<BackendResult<Unit>> RemoveMembersAsync(Caller caller, string groupId, IReadOnlyList<EntityKey> members)
    {
        if (!Identifiers.TryNormalize(groupId, out var id)) return BackendErrors.InvalidParams("Not a group identifier.");
        if (members is null || members.Count == 0 || members.Count > InputRules.MaxIdsPerLookup)
            return BackendErrors.InvalidParams($"Name 1 to {InputRules.MaxIdsPerLookup} members.");
        // The whole list is validated before the write begins, so a malformed third entry cannot
        // leave the first two already removed.
        var entityIds = new List<string>();
        foreach (var member in members)
        {
            if (CheckPlayerEntity(member, out var entityId) is { } invalid) return invalid;
            entityIds.Add(entityId);
        }
        return await store.WriteAsync<Unit>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, id) is null) return BackendErrors.GroupNotFound();
            // One other player in the list is enough to require an administrator. A list naming
            // only the caller needs no role.
            if (entityIds.Any(entityId => entityId != caller.TitlePlayerId)
                && !await GroupQueries.HasRoleAsync(session, id, caller.TitlePlayerId, GroupRoles.Admins))
                return BackendErrors.NotAuthorized("Only the group's administrators remove other members.");
            // Deletes every role the player holds in the group. Naming someone who is not a
            // member, or the same player twice, deletes no row and is not an error.
            foreach (var entityId in entityIds)
                await session.ExecuteAsync("DELETE FROM group_members WHERE group_id = @id AND entity_id = @entityId", new { id, entityId });
            return Unit.Value;
        });
    }

    /// <summary>
    /// Does not check who is asking, so the caller must. The oldest application comes first, with
    /// the entity id settling ties, and the inner join leaves out an applicant that has no matching
    /// account.
    /// </summary>
    internal static async Task<IReadOnlyList<GroupApplication>> ApplicationsOfAsync(IStoreSession session, string groupId)
    {
        var rows = await session.QueryAsync<(string EntityId, string AccountId, long AppliedMs)>(
            """
            SELECT ap.entity_id, a.id, ap.applied_ms FROM group_applications ap JOIN accounts a ON a.title_player_id = ap.entity_id
            WHERE ap.group_id = @groupId ORDER BY ap.applied_ms, ap.entity_id
            """,
            new { groupId });
        return rows.Select(row => new GroupApplication(new EntityKey(row.EntityId, EntityTypes.TitlePlayerAccount), row.AccountId, StoredTime.At(row.AppliedMs))).ToList();
    }

    /// <summary>
    /// Returns null when the entity is a title player with a valid identifier, and puts the
    /// normalized id in entityId for use in queries.
    /// </summary>
    internal static BackendError? CheckPlayerEntity(EntityKey? entity, out string entityId)
    {
        // A refused entity leaves this empty string in the out parameter, so callers use entityId
        // only after a null result.
        entityId = "";
        // The type is compared as well as the id, so a group's entity key is refused even though
        // its identifier may be well formed.
        if (entity is null || entity.Type != EntityTypes.TitlePlayerAccount || !Identifiers.TryNormalize(entity.Id, out var id))
            return BackendErrors.InvalidParams("Name the player as an entity of type \"title_player_account\".");
        entityId = id;
        return null;
    }
}
