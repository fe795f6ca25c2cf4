namespace Mavo.Protocol.Backend;

/// <summary>
/// Operations that act beyond the caller's own account. The client names the operation; the server
/// checks the caller's right to it before acting under its own authority.
/// </summary>
public static class ServerFunctionNames
{
    public const string GrantApplicantPromotion = "GrantApplicantPromotion";
    public const string GrantReferralReward = "GrantReferralReward";
    public const string SendAgentCredit = "SendAgentCredit";
    public const string UpdateAgentRake = "UpdateAgentRake";
    public const string SetPlayerSession = "SetPlayerSession";
    public const string SendPush = "SendPush";
    public const string GetLeagueList = "GetLeagueList";
    public const string ClaimDailyReward = "ClaimDailyReward";
    public const string GrantFirstPromotion = "GrantFirstPromotion";
}

/// <summary>The daily reward: credited now, or the time left until it may be collected again.</summary>
public sealed record DailyRewardResult(bool Credited, int Amount, int Balance, long MsLeft);

/// <summary>The promotional money an administrator of the group grants once for an application it accepted.</summary>
public sealed record GrantApplicantPromotionRequest(string GroupId, string ApplicantAccountId);

/// <summary>The reward of the referrer the caller named in its "REFF" data; once per referred player.</summary>
public sealed record GrantReferralRewardRequest(string ReferrerAccountId);

/// <summary>What a grant paid: the amount and whom.</summary>
public sealed record GrantResult(string AccountId, string Currency, int Amount);

/// <summary>An agent's club Mavo moved to one of its own players in one transaction.</summary>
public sealed record SendAgentCreditRequest(string PlayerAccountId, int Amount);

/// <summary>The agent's balance after the transfer.</summary>
public sealed record SendAgentCreditResult(string Currency, int AgentBalance, int Amount);

/// <summary>The caller's own entry in its agent's read-only data; the key starts with the caller's account id and "/".</summary>
public sealed record UpdateAgentRakeRequest(string AgentAccountId, string Key, string Value);

/// <summary>"1" after sign-in, "0" at log-out.</summary>
public sealed record SetPlayerSessionRequest(string Value);

public sealed record SendPushRequest(string RecipientAccountId, string? Subject, string Message);

/// <summary>League name → "/"-separated group ids of its clubs.</summary>
public sealed record LeagueListResult(IReadOnlyDictionary<string, string> Leagues);
