/*
 * Checks who may create and write a table's shared data, and what a reader gets back. Each test
 * opens its own backend, signs a player in and calls SharedData as that player, while values
 * reserved to operators go through Operator and are read back through SharedData.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class SharedDataTests
{
    [StoreTest]
    [InlineData("LD", "7/30/12/")]
    [InlineData("LW", "60")]
    [InlineData("BB", "-2147483648")]
    [InlineData("DN", "5")]
    public async Task Players_write_no_table_key_the_settlement_keeps(StoreKind store, string key, string value)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        Assert.True((await test.Backend.SharedData.CreateAsync(ana, "Saturn")).Ok());
        // Creating a group twice is no error: the call succeeds both times, and its value is true
        // only for the call that made the group.
        Assert.False((await test.Backend.SharedData.CreateAsync(ana, "Saturn")).Ok());
        // Fails returns the error, so code and status are checked together; the empty read below
        // shows that the refused value was not stored.
        Assert.Equal(403, test.Backend.SharedData.Update("Saturn", new Dictionary<string, string> { [key] = value }).Fails("NotAuthorized").Status);
        Assert.Empty((await test.Backend.SharedData.GetAsync(ana, "Saturn")).Ok());
    }

    [StoreTest]
    public async Task BWP_is_refused_to_players_and_set_by_operators(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.SharedData.CreateAsync(ana, "Saturn")).Ok();
        test.Backend.SharedData.Update("Saturn", new Dictionary<string, string> { ["BWP"] = "100" }).Fails("NotAuthorized");
        (await test.Backend.Operator.SetTableBotWinPercentAsync("Saturn", 101)).Fails("InvalidParams");
        (await test.Backend.Operator.SetTableBotWinPercentAsync("Saturn", 75)).Ok();
        (await test.Backend.Operator.SetTableBotWinPercentAsync("Jupiter", 80)).Ok();
        Assert.Equal("75", (await test.Backend.SharedData.GetAsync(ana, "Saturn", ["BWP"])).Ok()["BWP"]);
        // No player created Jupiter in this test, so the operator's write alone must make the
        // group readable.
        Assert.Equal("80", (await test.Backend.SharedData.GetAsync(ana, "Jupiter", ["BWP"])).Ok()["BWP"]);
    }

    [StoreTest]
    public async Task A_group_that_was_never_created_is_not_found(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.SharedData.GetAsync(ana, "Leaguetable0")).Fails("SharedGroupNotFound");
    }

    [StoreTest]
    public async Task Only_tables_that_exist_get_a_shared_data_group(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");

        // Each name is refused with status 400, and Pluto then succeeds for the same player, so
        // the refusal depends on the name.
        foreach (var made in new[] { "Walk Table", "alpha/0123456789ABCDEF", "venus" })
            Assert.Equal(400, (await test.Backend.SharedData.CreateAsync(ana, made)).Fails("NotATable").Status);
        (await test.Backend.SharedData.CreateAsync(ana, "Pluto")).Ok();
    }
}
