namespace Mavo.Protocol.Backend;

/// <summary>
/// Operations that act beyond the caller's own account. The client names the operation; the server
/// checks the caller's right to it before acting under its own authority.
/// </summary>
public static class ServerFunctionNames
{
    public const string GrantApplicantPromotion = "GrantApplicantPromotion";
    public const string GrantFirstPromotion = "GrantFirstPromotion";
    public const string SendAgentCredit = "SendAgentCredit";
    public const string UpdateAgentRake = "UpdateAgentRake";
    public const string SetPlayerSession = "SetPlayerSession";
    public const string SendPush = "SendPush";
    public const string GetLeagueList = "GetLeagueList";
    public const string ClaimDailyReward = "ClaimDailyReward";
    public const string StartRewardedView = "StartRewardedView";
    public const string CompleteRewardedView = "CompleteRewardedView";
    public const string ClaimVideoOffer = "ClaimVideoOffer";
    public const string SpinRewardWheel = "SpinRewardWheel";
}

/// <summary>The daily reward: credited now, or the time left until it may be collected again.</summary>
public sealed record DailyRewardResult(bool Credited, int Amount, int Balance, long MsLeft);

/// <summary>The promotional money an administrator of the group grants once for an application it accepted.</summary>
public sealed record GrantApplicantPromotionRequest(string GroupId, string ApplicantAccountId);

/// <summary>
/// What a grant paid: the amount and whom. An acceptance also names the referrer it rewarded, when
/// the accepted player named one who was due a reward.
/// </summary>
public sealed record GrantResult(string AccountId, string Currency, int Amount, string? ReferrerAccountId = null, int ReferrerAmount = 0);

/// <summary>An agent's club Mavo moved to one of its own players in one transaction.</summary>
public sealed record SendAgentCreditRequest(string PlayerAccountId, int Amount);

/// <summary>The agent's balance after the transfer.</summary>
public sealed record SendAgentCreditResult(string Currency, int AgentBalance, int Amount);

/// <summary>The caller's own entry in its agent's read-only data; the key starts with the caller's account id and "/".</summary>
public sealed record UpdateAgentRakeRequest(string AgentAccountId, string Key, string Value);

/// <summary>"1" after sign-in, "0" at log-out.</summary>
public sealed record SetPlayerSessionRequest(string Value);

/// <summary>A push to another player: the notification (subject as its title, message as its body) and an optional data map.</summary>
public sealed record SendPushRequest(string RecipientAccountId, string? Subject, string Message, IReadOnlyDictionary<string, string>? Data = null);

/// <summary>League name → "/"-separated group ids of its clubs.</summary>
public sealed record LeagueListResult(IReadOnlyDictionary<string, string> Leagues);

/// <summary>A rewarded view the server opened: complete it no sooner than <see cref="Seconds"/> after this answer.</summary>
public sealed record RewardedViewTicket(string ViewId, int Seconds);

public sealed record CompleteRewardedViewRequest(string ViewId);

/// <summary>The signed, single-use receipt of a completed view; one offer step or one wheel spin takes it.</summary>
public sealed record RewardReceiptResult(string Receipt);

/// <summary>One view towards offer 1, 2 or 3.</summary>
public sealed record ClaimVideoOfferRequest(int Offer, string Receipt);

/// <summary>The views still to watch for the offer, what it paid now (0 until its last view) and the "PM" balance after.</summary>
public sealed record VideoOfferResult(int Offer, int Remaining, int Paid, int PromotionalBalance);

/// <summary>One spin of the wheel the player earned in the club (its group name).</summary>
public sealed record SpinRewardWheelRequest(string Club, string Receipt);

/// <summary>The spins left and rewards taken in the club, the prize and the "PM" balance after.</summary>
public sealed record WheelSpinResult(string Club, int Spins, int Rewards, int Paid, int PromotionalBalance);
