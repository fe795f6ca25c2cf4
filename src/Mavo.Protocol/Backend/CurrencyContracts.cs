namespace Mavo.Protocol.Backend;

public static class CurrencyCodes
{
    /// <summary>The Mavo of public tables.</summary>
    public const string Mavo = "$$";

    /// <summary>Club Mavo of club and league tables.</summary>
    public const string ClubMavo = "##";

    /// <summary>Promotional money.</summary>
    public const string Promotional = "PM";
}

/// <summary>Amount in whole hundredths. Room and Turn name the table turn a stake or prize belongs to, when there is one.</summary>
public sealed record ModifyCurrencyRequest(string Currency, int Amount, string? Room = null, int? Turn = null);

public sealed record ModifyCurrencyResult(string Currency, int Balance, int BalanceChange);

public sealed record InventoryItem(string ItemId, string? DisplayName, int Count);

public sealed record InventoryResult(IReadOnlyList<InventoryItem> Items, IReadOnlyDictionary<string, int> VirtualCurrency);
