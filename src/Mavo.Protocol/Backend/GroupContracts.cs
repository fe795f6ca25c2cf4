/*
 * Carries group lookups, membership checks, applications and removals as immutable records that
 * only hold data. Requests name a group by its EntityKey, and GetGroupRequest alone also accepts a
 * name, so GroupResult is how a caller turns a name into the key the other requests need.
 */
namespace Mavo.Protocol.Backend;

public static class GroupRoles
{
    public const string Admins = "admins";
    public const string Members = "members";
    public const string Agents = "agents";
}

/// <summary>By group entity or by name (exactly one of the two).</summary>
public sealed record GetGroupRequest(EntityKey? Group = null, string? GroupName = null);

public sealed record GroupResult(EntityKey Group, string GroupName);

/// <summary>
/// Record equality compares Roles by reference for ordinary lists and arrays, so two memberships
/// with equal role ids in separate lists are unequal.
/// </summary>
public sealed record GroupMembership(EntityKey Group, string GroupName, IReadOnlyList<string> Roles);

public sealed record ListMembershipResult(IReadOnlyList<GroupMembership> Groups);

/// <summary>
/// Names no applicant, unlike GroupApplicationRequest; the applying entity comes back in
/// ApplyToGroupResult.
/// </summary>
public sealed record ApplyToGroupRequest(EntityKey Group);

public sealed record ApplyToGroupResult(EntityKey Group, EntityKey Entity);

public sealed record IsMemberRequest(EntityKey Group, EntityKey Entity, string RoleId);

public sealed record IsMemberResult(bool IsMember);

public sealed record GroupRequest(EntityKey Group);

/// <summary>Lineage maps "master_player_account" to the applicant's account id.</summary>
public sealed record GroupApplication(EntityKey Entity, IReadOnlyDictionary<string, string> Lineage, DateTimeOffset Applied);

public sealed record ListApplicationsResult(IReadOnlyList<GroupApplication> Applications);

public sealed record GroupApplicationRequest(EntityKey Group, EntityKey Entity);

public sealed record RemoveMembersRequest(EntityKey Group, IReadOnlyList<EntityKey> Members);

public static class LineageKeys
{
    public const string MasterPlayerAccount = "master_player_account";
}
