namespace Mavo.Protocol.Backend;

/// <summary>Operator calls carry the server credential in this header; players never hold it.</summary>
public static class OperatorHeaders
{
    public const string ServerCredential = "X-Server-Credential";
}

public sealed record OperatorCreateGroupRequest(string GroupName, string? AdminAccountId = null);

public sealed record OperatorAddRoleMembersRequest(string GroupId, string RoleId, IReadOnlyList<string> AccountIds);

public sealed record OperatorAcceptApplicationRequest(string GroupId, string AccountId);

/// <summary>Value null removes the key. The league list is kept here: league name → "/"-separated club group ids.</summary>
public sealed record OperatorSetTitleInternalDataRequest(string Key, string? Value);

/// <summary>The bots' winning percentage "BWP" of one table, 0 to 100.</summary>
public sealed record OperatorSetBotWinPercentRequest(string TableName, int Percent);

/// <summary>Club Mavo ("##") credited to an account, in hundredths.</summary>
public sealed record OperatorGrantClubCoinRequest(string AccountId, int Amount);

public sealed record OperatorBalanceResult(string AccountId, string Currency, long Balance);

/// <summary>A balance beside the sum of its ledger rows; they differ only if an update was lost.</summary>
public sealed record OperatorAuditRequest(string AccountId, string Currency);

public sealed record OperatorAuditResult(string AccountId, string Currency, long Balance, long LedgerSum);

/// <summary>One turn of a table room, the latest of that number.</summary>
public sealed record OperatorAuditTurnRequest(string Room, int Turn);

/// <summary>
/// A turn as the referee played it: the commitment published before the first pick, the number and
/// salt published after it and whether they match it, the picks frozen at board close, and every
/// ledger row the settlement wrote.
/// </summary>
public sealed record OperatorAuditTurnResult(
    string Room, int Turn, string Commitment, int Number, string Salt, bool Verified, bool Settled,
    IReadOnlyList<OperatorFrozenPicks> Picks, IReadOnlyList<int> BotPicks, string? LastWinner, IReadOnlyList<OperatorTurnRow> Rows);

public sealed record OperatorFrozenPicks(string AccountId, IReadOnlyList<int> Picks, int Charge, int Credit);

public sealed record OperatorTurnRow(string AccountId, string Currency, long Delta, long BalanceAfter, string Operation);

public sealed record AccountSummary(string AccountId, string TitlePlayerId, string? Username, string? DisplayName, string? Email, DateTimeOffset Created, DateTimeOffset? LastLogin);

public sealed record OperatorListAccountsRequest(int Offset = 0, int Limit = 100);

public sealed record OperatorAccountsResult(IReadOnlyList<AccountSummary> Accounts);

public sealed record OperatorListRequest(int Limit = 100);

/// <summary>One registration form as the game posted it.</summary>
public sealed record RegistrationForm(long Id, IReadOnlyDictionary<string, string> Fields, DateTimeOffset Received);

public sealed record OperatorRegistrationsResult(IReadOnlyList<RegistrationForm> Registrations);
