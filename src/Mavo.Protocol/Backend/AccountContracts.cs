namespace Mavo.Protocol.Backend;

public sealed record RegisterRequest(string Username, string DisplayName, string Email, string Password);

public sealed record RegisterResult(string AccountId, string Username);

/// <summary>What a log-in answer should carry besides the ticket.</summary>
public sealed record LoginIncludes(
    bool Profile = false,
    bool AccountInfo = false,
    bool UserData = false,
    bool ReadOnlyData = false,
    bool Statistics = false,
    bool TitleData = false,
    bool Inventory = false,
    bool VirtualCurrency = false);

public sealed record LoginWithEmailRequest(string Email, string Password, string? TitleId = null, LoginIncludes? Include = null);

public sealed record PlayerProfile(string AccountId, string? DisplayName, string? AvatarUrl);

public sealed record LoginPayload(
    PlayerProfile? Profile = null,
    AccountInfo? AccountInfo = null,
    IReadOnlyDictionary<string, UserDataRecord>? UserData = null,
    IReadOnlyDictionary<string, UserDataRecord>? ReadOnlyData = null,
    IReadOnlyList<StatisticValue>? Statistics = null,
    IReadOnlyDictionary<string, string>? TitleData = null,
    InventoryResult? Inventory = null,
    IReadOnlyDictionary<string, int>? VirtualCurrency = null);

/// <summary>The session ticket goes in the X-Authorization header of later calls; it is never logged or shown.</summary>
public sealed record LoginResult(string AccountId, string SessionTicket, EntityKey Entity, bool NewlyCreated, LoginPayload Payload);

public sealed record SendRecoveryEmailRequest(string Email, string? TitleId = null);

public sealed record ResetPasswordRequest(string Token, string Password);

public sealed record EntityTokenResult(EntityKey Entity);

public sealed record RoomServiceTokenRequest(string ApplicationId);

public sealed record RoomServiceTokenResult(string Token);

/// <summary>Look up by account id or by user name (exactly one of the two).</summary>
public sealed record GetAccountInfoRequest(string? AccountId = null, string? Username = null);

/// <summary>Email (the log-in address) and ContactEmail are filled only for the player's own account.</summary>
public sealed record AccountInfo(
    string AccountId,
    string? Username,
    string? DisplayName,
    string? ContactEmail,
    string? AvatarUrl,
    EntityKey TitlePlayer,
    DateTimeOffset Created,
    string? Email = null,
    FacebookInfo? FacebookInfo = null,
    GoogleInfo? GoogleInfo = null);

public sealed record AccountInfoResult(AccountInfo Account);

public sealed record TitlePlayersFromAccountIdsRequest(IReadOnlyList<string> AccountIds);

/// <summary>Account id → its title player entity; ids without an account are missing from the map.</summary>
public sealed record TitlePlayersFromAccountIdsResult(IReadOnlyDictionary<string, EntityKey> TitlePlayers);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameResult(string DisplayName);

public sealed record UpdateAvatarUrlRequest(string AvatarUrl);

public sealed record UpdateContactEmailRequest(string Email);

public sealed record AddUsernamePasswordRequest(string Username, string Email, string Password);

public sealed record AddUsernamePasswordResult(string Username);
