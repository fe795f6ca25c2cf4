/*
 * Checks a new account's opening balances and that its stored balance agrees with its ledger.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class CurrencyTests
{
    [StoreTest]
    public async Task A_new_account_holds_the_initial_deposit_of_Mavos_and_nothing_else(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // Currencies without a deposit are listed with 0, not left out.
        Assert.Equal(new Dictionary<string, int> { ["$$"] = 10_000, ["##"] = 0, ["PM"] = 0 },
            (await test.Backend.Currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency);
        await AssertLedgerMatchesAsync(test, ana, "$$");
    }

    /// <summary>
    /// The opening deposit must have a ledger row too, otherwise the sum would fall 10,000 short of
    /// the balance.
    /// </summary>
    internal static async Task AssertLedgerMatchesAsync(TestBackend test, Caller player, string currency)
    {
        var (balance, ledgerSum) = (await test.Backend.Operator.AuditBalanceAsync(player.AccountId, currency)).Ok();
        Assert.Equal(balance, ledgerSum);
    }
}
