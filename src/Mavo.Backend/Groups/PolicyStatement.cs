namespace Mavo.Backend;

/// <summary>
/// A permission statement on a group's profile. Resource: "objects/*" or "objects/" + an object name.
/// Action: "read", "write" or "*". Effect: "allow" or "deny". Principal: "*" (every signed-in
/// player) or a role of the group ("admins", "members", "agents").
/// </summary>
public sealed record PolicyStatement(string Resource, string Action, string Effect, string Principal, string? Comment = null)
{
    public const string AllObjects = "objects/*";
    public const string ObjectPrefix = "objects/";
    public const string Read = "read";
    public const string Write = "write";
    public const string AnyAction = "*";
    public const string Allow = "allow";
    public const string Deny = "deny";
    public const string EveryPlayer = "*";
    public const int MaxCommentLength = 200;

    /// <summary>The statement that lets the group's members read and write its objects (the table list stays its administrators').</summary>
    public static PolicyStatement MembersMayChangeObjects { get; } =
        new(AllObjects, AnyAction, Allow, GroupRoles.Members, "Members may change the group's data");

    public BackendError? Check()
    {
        if (Resource is null || Action is null || Effect is null || Principal is null) return BackendErrors.InvalidParams("A statement names its resource, action, effect and principal.");
        if (Resource != AllObjects && !(Resource.StartsWith(ObjectPrefix, StringComparison.Ordinal) && InputRules.CheckKey(Resource[ObjectPrefix.Length..]) is null))
            return BackendErrors.InvalidParams("A statement's resource is \"objects/*\" or \"objects/\" and an object name.");
        if (Action is not (Read or Write or AnyAction)) return BackendErrors.InvalidParams("A statement's action is \"read\", \"write\" or \"*\".");
        if (Effect is not (Allow or Deny)) return BackendErrors.InvalidParams("A statement's effect is \"allow\" or \"deny\".");
        if (Principal != EveryPlayer && !GroupRoles.IsKnown(Principal)) return BackendErrors.InvalidParams("A statement's principal is \"*\" or a group role.");
        if (Comment is { } comment && (comment.Length > MaxCommentLength || !InputRules.IsStorableText(comment))) return BackendErrors.InvalidParams($"A statement's comment has at most {MaxCommentLength} characters.");
        return null;
    }

    public bool Matches(string objectName, string action, IReadOnlyCollection<string> callerRoles) =>
        (Resource == AllObjects || Resource == ObjectPrefix + objectName)
        && (Action == AnyAction || Action == action)
        && (Principal == EveryPlayer || callerRoles.Contains(Principal));
}

/// <summary>
/// Decides access to a group's objects. Administrators always read and write, so no policy locks
/// them out. The table list is written by administrators only, whatever the policy says: its
/// stakes and rakes are what the server settles by, and its accumulations are the server's. For everyone else a matching statement decides, a deny outweighing every allow;
/// without one, every signed-in player may read (league players read a league's tables) and
/// nobody may write.
/// </summary>
public static class GroupPolicy
{
    public const string TableListName = Mavo.Protocol.Backend.ClubTableRecord.ObjectName;

    public static bool Allows(IReadOnlyList<PolicyStatement> statements, string objectName, string action, IReadOnlyCollection<string> callerRoles)
    {
        if (callerRoles.Contains(GroupRoles.Admins)) return true;
        if (objectName == TableListName && action != PolicyStatement.Read) return false;
        var matching = statements.Where(statement => statement.Matches(objectName, action, callerRoles)).ToList();
        if (matching.Any(statement => statement.Effect == PolicyStatement.Deny)) return false;
        if (matching.Count > 0) return true;
        return action == PolicyStatement.Read;
    }
}
