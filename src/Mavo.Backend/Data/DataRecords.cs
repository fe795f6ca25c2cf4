namespace Mavo.Backend;

public static class CurrencyCodes
{
    /// <summary>The Mavo, coin of public tables.</summary>
    public const string Mavo = "$$";

    /// <summary>Club Mavo, coin of club and league tables.</summary>
    public const string ClubMavo = "##";

    /// <summary>Promotional money, spent first on club tables.</summary>
    public const string PromotionalMoney = "PM";

    public static readonly IReadOnlyList<string> All = [Mavo, ClubMavo, PromotionalMoney];

    public static bool IsKnown(string? code) => code is Mavo or ClubMavo or PromotionalMoney;
}

public enum DataPermission
{
    Private,
    Public,
}

public sealed record UserDataRecord(string Value, DataPermission Permission, DateTimeOffset LastUpdated);

/// <summary>A change of one currency, in whole hundredths; the table room and turn are recorded when the client names them.</summary>

public sealed record CurrencyBalance(string Currency, int Balance);

/// <summary>Balances per currency code, in hundredths.</summary>
public sealed record Inventory(IReadOnlyDictionary<string, int> VirtualCurrency);

public sealed record LedgerEntry(
    long Id, string AccountId, string Currency, long Delta, long BalanceAfter,
    string CallerId, string Operation, string? Room, long? Turn, DateTimeOffset At);

/// <summary>Operation names the ledger records.</summary>
public static class LedgerOperations
{
    public const string InitialDeposit = "initial_deposit";
    public const string Add = "add";
    public const string Subtract = "subtract";
    public const string AcceptanceReward = "acceptance_reward";
    public const string ReferralReward = "referral_reward";
    public const string FirstPromotion = "first_promotion";
    public const string ClubCreditSent = "club_credit_sent";
    public const string ClubCreditReceived = "club_credit_received";
    public const string OperatorGrant = "operator_grant";
    public const string TableCharge = "table_charge";
    public const string TableCredit = "table_credit";
    public const string DailyReward = "daily_reward";
    public const string VideoOffer = "video_offer";
    public const string WheelSpin = "wheel_spin";
}
