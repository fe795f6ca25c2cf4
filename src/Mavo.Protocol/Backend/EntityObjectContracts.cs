using System.Text.Json;

namespace Mavo.Protocol.Backend;

public sealed record GetObjectsRequest(EntityKey Entity);

public sealed record EntityObject(string ObjectName, JsonElement DataObject);

/// <summary>ProfileVersion goes up with every successful write of the entity's objects.</summary>
public sealed record GetObjectsResult(EntityKey Entity, IReadOnlyDictionary<string, EntityObject> Objects, long ProfileVersion);

/// <summary>DataObject null with DeleteObject true removes the object.</summary>
public sealed record SetObject(string ObjectName, JsonElement? DataObject = null, bool DeleteObject = false);

/// <summary>A write based on an older read fails with "EntityProfileVersionMismatch" when ExpectedProfileVersion is given.</summary>
public sealed record SetObjectsRequest(EntityKey Entity, IReadOnlyList<SetObject> Objects, long? ExpectedProfileVersion = null);

public sealed record SetObjectsResult(long ProfileVersion);

/// <summary>
/// Words of a policy statement. Resource: "objects/*" or "objects/" + an object name; action: "read",
/// "write" or "*"; effect: "allow" or "deny"; principal: "*" (every signed-in player) or a group role.
/// </summary>
public static class PolicyWords
{
    public const string AllObjects = "objects/*";
    public const string ObjectPrefix = "objects/";
    public const string Read = "read";
    public const string Write = "write";
    public const string AnyAction = "*";
    public const string Allow = "allow";
    public const string Deny = "deny";
    public const string EveryPlayer = "*";
}

/// <summary>One permission statement of an entity's profile policy.</summary>
public sealed record PolicyStatement(string Resource, string Action, string Effect, string Principal, string? Comment = null);

public sealed record GetProfileRequest(EntityKey Entity);

public sealed record EntityProfile(EntityKey Entity, long VersionNumber, IReadOnlyList<PolicyStatement> Permissions);

public sealed record GetProfileResult(EntityProfile Profile);

/// <summary>The full list of statements; the answer is the list now in force.</summary>
public sealed record SetProfilePolicyRequest(EntityKey Entity, IReadOnlyList<PolicyStatement> Statements);

public sealed record SetProfilePolicyResult(IReadOnlyList<PolicyStatement> Permissions);
