using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class CurrencyTests
{
    [StoreTest]
    public async Task A_new_account_holds_the_initial_deposit_of_Mavos_and_nothing_else(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        Assert.Equal(new Dictionary<string, int> { ["$$"] = 10_000, ["##"] = 0, ["PM"] = 0 },
            (await test.Backend.Currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency);
        await AssertLedgerMatchesAsync(test, ana, "$$");
    }

    [StoreTest]
    public async Task Adds_and_subtracts_answer_the_new_balance_and_record_caller_room_and_turn(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var currencies = test.Backend.Currencies;
        var ana = await test.Backend.NewAsync("ana");
        Assert.Equal(new CurrencyBalance("##", 250), (await currencies.AddAsync(ana, new CurrencyChange("##", 250, "Saturn", 4))).Ok());
        Assert.Equal(new CurrencyBalance("##", 150), (await currencies.SubtractAsync(ana, new CurrencyChange("##", 100))).Ok());

        var ledger = (await test.Backend.Operator.GetLedgerAsync(ana.AccountId, "##")).Ok();
        Assert.Equal([(-100L, 150L, "subtract", (string?)null, (long?)null), (250L, 250L, "add", "Saturn", 4L)],
            ledger.Select(entry => (entry.Delta, entry.BalanceAfter, entry.Operation, entry.Room, entry.Turn)));
        Assert.All(ledger, entry => Assert.Equal(ana.AccountId, entry.CallerId));
    }

    [StoreTest]
    public async Task A_subtraction_may_take_a_balance_below_zero(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        Assert.Equal(-40, (await test.Backend.Currencies.SubtractAsync(ana, new CurrencyChange("PM", 40))).Ok().Balance);
        Assert.Equal(0, (await test.Backend.Currencies.SubtractAsync(ana, new CurrencyChange("##", 0))).Ok().Balance);
        await AssertLedgerMatchesAsync(test, ana, "PM");
    }

    [StoreTest]
    [InlineData("XX", 10, null, null)]
    [InlineData("", 10, null, null)]
    [InlineData("$$", -1, null, null)]
    [InlineData("$$", 100_000_001, null, null)]
    [InlineData("$$", 10, "", null)]
    [InlineData("$$", 10, "a-room-name-that-is-far-too-long-to-be-any-table-room-of-this-game", null)]
    [InlineData("$$", 10, "Saturn", -1L)]
    public async Task Bad_currency_changes_are_invalid_params_and_change_nothing(StoreKind store, string currency, int amount, string? room, long? turn)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var change = new CurrencyChange(currency, amount, room, turn);
        (await test.Backend.Currencies.AddAsync(ana, change)).Fails("InvalidParams");
        (await test.Backend.Currencies.SubtractAsync(ana, change)).Fails("InvalidParams");
        Assert.Equal(10_000, (await test.Backend.Currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency["$$"]);
        Assert.Single((await test.Backend.Operator.GetLedgerAsync(ana.AccountId, "$$")).Ok());
    }

    [StoreTest]
    public async Task A_balance_never_leaves_the_int_range(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store, options => options.CurrencyAmountCap = int.MaxValue);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.Currencies.AddAsync(ana, new CurrencyChange("$$", int.MaxValue))).Fails("VirtualCurrencyLimitExceeded");
        Assert.Equal(10_000, (await test.Backend.Currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency["$$"]);
    }

    [StoreTest]
    public async Task Concurrent_clients_lose_no_update(StoreKind store)
    {
        const int clients = 64, changesPerClient = 500;
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var currencies = test.Backend.Currencies;
        var expected = 10_000L;
        var plans = Enumerable.Range(0, clients).Select(client =>
        {
            var random = new Random(client);
            return Enumerable.Range(0, changesPerClient).Select(_ => (Add: random.Next(2) == 0, Amount: random.Next(0, 1_000))).ToList();
        }).ToList();
        foreach (var plan in plans) expected += plan.Sum(change => change.Add ? change.Amount : -change.Amount);

        await Task.WhenAll(plans.Select(plan => Task.Run(async () =>
        {
            foreach (var (add, amount) in plan)
            {
                var change = new CurrencyChange("$$", amount);
                (add ? await currencies.AddAsync(ana, change) : await currencies.SubtractAsync(ana, change)).Ok();
            }
        })));

        Assert.Equal(expected, (await currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency["$$"]);
        var (balance, ledgerSum) = (await test.Backend.Operator.AuditBalanceAsync(ana.AccountId, "$$")).Ok();
        Assert.Equal(expected, balance);
        Assert.Equal(expected, ledgerSum);
        var entries = await test.Backend.Store.ReadAsync(session => session.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @id AND currency = '$$'", new { id = ana.AccountId }));
        Assert.Equal(clients * changesPerClient + 1, entries);
    }

    internal static async Task AssertLedgerMatchesAsync(TestBackend test, Caller player, string currency)
    {
        var (balance, ledgerSum) = (await test.Backend.Operator.AuditBalanceAsync(player.AccountId, currency)).Ok();
        Assert.Equal(balance, ledgerSum);
    }
}
