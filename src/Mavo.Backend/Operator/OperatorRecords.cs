namespace Mavo.Backend;

public sealed record AccountSummary(string AccountId, string TitlePlayerId, string? UserName, string? DisplayName, string? Email, DateTimeOffset Created, DateTimeOffset? LastLogin);

public sealed record RegistrationForm(long Id, IReadOnlyDictionary<string, string> Fields, DateTimeOffset Received);

/// <summary>The demo world's identifiers, for the host's settings and for the operator.</summary>
public sealed record DemoWorldIds(string HouseClubId, string LeagueId, string LeagueName, string AdminAccountId, string AgentAccountId, bool Created);

/// <summary>The demo accounts' addresses and passwords; printing it leaves the passwords out.</summary>
public sealed record DemoWorldRequest(string AdminEmail, string AdminPassword, string AgentEmail, string AgentPassword)
{
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"AdminEmail = {AdminEmail}, AdminPassword = ***, AgentEmail = {AgentEmail}, AgentPassword = ***");
        return true;
    }
}
