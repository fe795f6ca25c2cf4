using System.Text;

namespace Mavo.Backend;

/// <summary>A sign-up. Printing it (as a log line would) leaves the password out.</summary>
public sealed record RegisterRequest(string UserName, string DisplayName, string Email, string Password)
{
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"UserName = {UserName}, DisplayName = {DisplayName}, Email = {Email}, Password = ***");
        return true;
    }
}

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

/// <summary>A signed-in session. The ticket is a secret: never logged, shown or stored in the clear, so printing leaves it out.</summary>
public sealed record LoginResult(string AccountId, string SessionTicket, EntityKey Entity, bool NewlyCreated, DateTimeOffset? LastLogin, LoginInfo Info)
{
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"AccountId = {AccountId}, SessionTicket = ***, Entity = {Entity}, NewlyCreated = {NewlyCreated}, LastLogin = {LastLogin}");
        return true;
    }
}

public sealed record EntityTokenResult(EntityKey Entity);

/// <summary>A live session ticket: who it stands for, when it expires and the session epoch it was issued in.</summary>
public sealed record TicketCheck(Caller Caller, long ExpiresMs, long SessionEpoch);
