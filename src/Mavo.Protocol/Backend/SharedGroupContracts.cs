/*
 * Carries the creation, reading and updating of shared data groups, each addressed by a string id.
 * Values travel as strings, so a number must be formatted before an update and parsed after a
 * read.
 */
namespace Mavo.Protocol.Backend;

/// <summary>Keys of a table's shared data group.</summary>
public static class SharedDataKeys
{
    public const string LastDraws = "LD";
    public const string LastWinner = "LW";
    public const string BotBank = "BB";
    public const string BotWinPercentage = "BWP";
}

public sealed record CreateSharedGroupRequest(string SharedGroupId);

public sealed record CreateSharedGroupResult(string SharedGroupId, bool Created);

/// <summary>All keys when Keys is null.</summary>
public sealed record GetSharedGroupDataRequest(string SharedGroupId, IReadOnlyList<string>? Keys = null);

public sealed record SharedGroupDataResult(IReadOnlyDictionary<string, string> Data);

/// <summary>
/// Data cannot be left out as Keys can in a read, so an update names its keys.
/// </summary>
public sealed record UpdateSharedGroupDataRequest(string SharedGroupId, IReadOnlyDictionary<string, string> Data);
