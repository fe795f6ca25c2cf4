using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>The signed-in player's own virtual currencies, read only: they change through settlements and grants.</summary>
public sealed class CurrencyService(IBackendStore store)
{
    public Task<BackendResult<Inventory>> GetInventoryAsync(Caller caller) =>
        store.ReadAsync(async session => BackendResult<Inventory>.Success(new Inventory(await Ledger.BalancesAsync(session, caller.AccountId))));
}
