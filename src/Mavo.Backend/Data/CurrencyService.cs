using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>The signed-in player's own virtual currencies.</summary>
public sealed class CurrencyService(IBackendStore store, BackendOptions options, TimeProvider time)
{
    public Task<BackendResult<Inventory>> GetInventoryAsync(Caller caller) =>
        store.ReadAsync(async session => BackendResult<Inventory>.Success(new Inventory(await Ledger.BalancesAsync(session, caller.AccountId))));

    public Task<BackendResult<CurrencyBalance>> AddAsync(Caller caller, CurrencyChange change) =>
        ChangeAsync(caller, change, +1, LedgerOperations.Add);

    /// <summary>May take the balance below zero: stakes are charged after the draw, and refusing would let a loser keep the stake.</summary>
    public Task<BackendResult<CurrencyBalance>> SubtractAsync(Caller caller, CurrencyChange change) =>
        ChangeAsync(caller, change, -1, LedgerOperations.Subtract);

    private async Task<BackendResult<CurrencyBalance>> ChangeAsync(Caller caller, CurrencyChange change, int sign, string operation)
    {
        if (CheckChange(change, options) is { } invalid) return invalid;
        var balance = await store.ChangeBalanceAsync(new BalanceChange(caller.AccountId, change.Currency, sign * (long)change.Amount,
            caller.AccountId, operation, change.Room, change.Turn, time.Ms()));
        return balance.Map(value => new CurrencyBalance(change.Currency, value));
    }

    internal static BackendError? CheckChange(CurrencyChange? change, BackendOptions options)
    {
        if (change is null) return BackendErrors.InvalidParams("The currency change is missing.");
        if (!CurrencyCodes.IsKnown(change.Currency)) return BackendErrors.InvalidParams("Unknown currency code.");
        if (change.Amount < 0 || change.Amount > options.CurrencyAmountCap)
            return BackendErrors.InvalidParams($"An amount is a whole number of hundredths from 0 to {options.CurrencyAmountCap}.");
        return InputRules.CheckRoom(change.Room, change.Turn);
    }
}
