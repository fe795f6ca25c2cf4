namespace Mavo.Backend;

public static class GroupRoles
{
    public const string Admins = "admins";
    public const string Members = "members";
    public const string Agents = "agents";

    public static bool IsKnown(string? role) => role is Admins or Members or Agents;
}

public sealed record GroupInfo(string GroupId, string Name, DateTimeOffset Created)
{
    public EntityKey Entity => new(GroupId, EntityTypes.Group);
}

public sealed record GroupMembership(string GroupId, string GroupName, IReadOnlyList<string> Roles);

/// <summary>A pending application: the applicant's title player entity and, as its lineage, its master account.</summary>
public sealed record GroupApplication(EntityKey Entity, string MasterPlayerAccountId, DateTimeOffset Applied);
