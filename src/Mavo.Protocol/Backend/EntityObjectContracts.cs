using System.Text.Json;

namespace Mavo.Protocol.Backend;

public sealed record GetObjectsRequest(EntityKey Entity);

public sealed record EntityObject(string ObjectName, JsonElement DataObject);

/// <summary>ProfileVersion goes up with every successful write of the entity's objects.</summary>
public sealed record GetObjectsResult(EntityKey Entity, IReadOnlyDictionary<string, EntityObject> Objects, int ProfileVersion);

/// <summary>DataObject null with DeleteObject true removes the object.</summary>
public sealed record SetObject(string ObjectName, JsonElement? DataObject = null, bool DeleteObject = false);

/// <summary>A write based on an older read fails with "EntityProfileVersionMismatch" when ExpectedProfileVersion is given.</summary>
public sealed record SetObjectsRequest(EntityKey Entity, IReadOnlyList<SetObject> Objects, int? ExpectedProfileVersion = null);

public sealed record SetObjectsResult(int ProfileVersion);

public static class PolicyEffects
{
    public const string Allow = "Allow";
    public const string Deny = "Deny";
}

/// <summary>One permission statement of an entity's profile policy.</summary>
public sealed record PolicyStatement(string Resource, string Action, string Effect, string Principal, string? Comment = null);

public sealed record GetProfileRequest(EntityKey Entity);

public sealed record EntityProfile(EntityKey Entity, int VersionNumber, IReadOnlyList<PolicyStatement> Permissions);

public sealed record GetProfileResult(EntityProfile Profile);

/// <summary>The full list of statements; the answer is the list now in force.</summary>
public sealed record SetProfilePolicyRequest(EntityKey Entity, IReadOnlyList<PolicyStatement> Statements);

public sealed record SetProfilePolicyResult(IReadOnlyList<PolicyStatement> Permissions);
