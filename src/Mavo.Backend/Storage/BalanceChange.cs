namespace Mavo.Backend.Storage;

/// <summary>
/// One change of one balance and what its ledger row records. With <see cref="MustCover"/> a debit
/// may not take the balance below zero.
/// </summary>
public sealed record BalanceChange(
    string AccountId, string Currency, long Delta, string CallerId, string Operation,
    string? Room, long? Turn, long AtMs, bool MustCover = false, string? Commitment = null);
