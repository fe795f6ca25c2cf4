namespace Mavo.Protocol.Backend;

/// <summary>Operator calls carry the server credential in this header; players never hold it.</summary>
public static class OperatorHeaders
{
    public const string ServerCredential = "X-Server-Credential";
}

public sealed record OperatorCreateGroupRequest(string GroupName, string? AdminAccountId = null);

public sealed record OperatorAddRoleMembersRequest(string GroupId, string RoleId, IReadOnlyList<string> AccountIds);

public sealed record OperatorAcceptApplicationRequest(string GroupId, string AccountId);

/// <summary>Value null removes the key.</summary>
public sealed record OperatorSetTitleInternalDataRequest(string Key, string? Value);

public sealed record OperatorSetTableDataRequest(string SharedGroupId, string Key, string Value);

public sealed record OperatorGrantCurrencyRequest(string AccountId, int Amount, string Currency = CurrencyCodes.ClubMavo);

public sealed record AccountSummary(string AccountId, string? Username, string? DisplayName, string? Email, DateTimeOffset Created);

public sealed record OperatorListAccountsRequest(int Offset = 0, int Limit = 100);

public sealed record OperatorAccountsResult(IReadOnlyList<AccountSummary> Accounts);

/// <summary>A player registered under an agent in a club.</summary>
public sealed record Registration(string PlayerAccountId, string AgentAccountId, string ClubName);

public sealed record OperatorRegistrationsResult(IReadOnlyList<Registration> Registrations);
