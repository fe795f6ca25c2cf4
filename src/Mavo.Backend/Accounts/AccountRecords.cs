namespace Mavo.Backend;

public sealed record RegisterRequest(string UserName, string DisplayName, string Email, string Password);

/// <summary>What a caller wants returned with a log-in.</summary>
public sealed record LoginInfoRequest(
    bool Profile = false, bool AccountInfo = false, bool UserData = false, bool ReadOnlyData = false,
    bool Statistics = false, bool TitleData = false, bool Inventory = false, bool VirtualCurrency = false);

public sealed record PlayerProfile(string AccountId, string? DisplayName, string? AvatarUrl);

public sealed record AccountInfo(
    string AccountId, EntityKey TitlePlayer, string? UserName, string? DisplayName, string? AvatarUrl,
    DateTimeOffset Created, string? Email, string? ContactEmail);

public sealed record LoginInfo(
    PlayerProfile? Profile, AccountInfo? AccountInfo,
    IReadOnlyDictionary<string, UserDataRecord>? UserData, IReadOnlyDictionary<string, UserDataRecord>? ReadOnlyData,
    IReadOnlyDictionary<string, int>? Statistics, IReadOnlyDictionary<string, string>? TitleData,
    Inventory? Inventory, IReadOnlyDictionary<string, int>? VirtualCurrency);

/// <summary>A signed-in session. The ticket is a secret: never logged, shown or stored in the clear.</summary>
public sealed record LoginResult(string AccountId, string SessionTicket, EntityKey Entity, bool NewlyCreated, DateTimeOffset? LastLogin, LoginInfo Info);

public sealed record EntityTokenResult(EntityKey Entity);
