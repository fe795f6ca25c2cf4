namespace Mavo.Protocol.Backend;

/// <summary>Who may read a user data key besides its owner.</summary>
public static class DataPermission
{
    public const string Public = "Public";
    public const string Private = "Private";
}

public sealed record UserDataRecord(string Value, string Permission, DateTimeOffset LastUpdated);

/// <summary>Another player's data when AccountId names them (public keys only); all keys when Keys is null.</summary>
public sealed record GetUserDataRequest(string? AccountId = null, IReadOnlyList<string>? Keys = null);

public sealed record UserDataResult(IReadOnlyDictionary<string, UserDataRecord> Data);

/// <summary>Permission null keeps the backend's default (private); a null value, like a key to remove, removes the key.</summary>
public sealed record UpdateUserDataRequest(
    IReadOnlyDictionary<string, string?>? Data = null,
    IReadOnlyList<string>? KeysToRemove = null,
    string? Permission = null);

public sealed record StatisticValue(string Name, int Value);

public sealed record GetStatisticsRequest(IReadOnlyList<string>? Names = null);

public sealed record StatisticsResult(IReadOnlyList<StatisticValue> Statistics);

public sealed record UpdateStatisticsRequest(IReadOnlyList<StatisticValue> Statistics);

public sealed record GetTitleDataRequest(IReadOnlyList<string>? Keys = null);

public sealed record TitleDataResult(IReadOnlyDictionary<string, string> Data);
