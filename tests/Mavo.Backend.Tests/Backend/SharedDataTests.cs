using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class SharedDataTests
{
    [StoreTest]
    public async Task The_table_keys_are_written_and_read_back(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var shared = test.Backend.SharedData;
        var ana = await test.Backend.NewAsync("ana");
        Assert.True((await shared.CreateAsync(ana, "Saturn")).Ok());
        Assert.False((await shared.CreateAsync(ana, "Saturn")).Ok());
        (await shared.UpdateAsync(ana, "Saturn", new Dictionary<string, string> { ["LD"] = "7/30/12/", ["LW"] = ana.AccountId, ["BB"] = "1250" })).Ok();
        (await shared.UpdateAsync(ana, "Saturn", new Dictionary<string, string> { ["LW"] = "60" })).Ok();
        Assert.Equal(new Dictionary<string, string> { ["LD"] = "7/30/12/", ["LW"] = "60" }, (await shared.GetAsync(ana, "Saturn", ["LD", "LW"])).Ok());
    }

    [StoreTest]
    [InlineData("LD", "7/30/12/5/")]
    [InlineData("LD", "0/")]
    [InlineData("LD", "37/")]
    [InlineData("LD", "7/30")]
    [InlineData("LD", "7/\n")]
    [InlineData("LW", "61")]
    [InlineData("LW", "0")]
    [InlineData("LW", "07")]
    [InlineData("LW", "somebody")]
    [InlineData("BB", "12.5")]
    [InlineData("BB", "lots")]
    [InlineData("BB", "99999999999")]
    [InlineData("DN", "5")]
    public async Task Players_write_only_well_formed_table_keys(StoreKind store, string key, string value)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.SharedData.CreateAsync(ana, "Saturn")).Ok();
        (await test.Backend.SharedData.UpdateAsync(ana, "Saturn", new Dictionary<string, string> { ["BB"] = "5", [key] = value })).Fails("InvalidParams");
        Assert.Empty((await test.Backend.SharedData.GetAsync(ana, "Saturn")).Ok());
    }

    [StoreTest]
    public async Task BWP_is_refused_to_players_and_set_by_operators(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.SharedData.CreateAsync(ana, "Saturn")).Ok();
        (await test.Backend.SharedData.UpdateAsync(ana, "Saturn", new Dictionary<string, string> { ["BWP"] = "100" })).Fails("NotAuthorized");
        (await test.Backend.Operator.SetTableBotWinPercentAsync("Saturn", 101)).Fails("InvalidParams");
        (await test.Backend.Operator.SetTableBotWinPercentAsync("Saturn", 75)).Ok();
        (await test.Backend.Operator.SetTableBotWinPercentAsync("Jupiter", 80)).Ok();
        Assert.Equal("75", (await test.Backend.SharedData.GetAsync(ana, "Saturn", ["BWP"])).Ok()["BWP"]);
        Assert.Equal("80", (await test.Backend.SharedData.GetAsync(ana, "Jupiter", ["BWP"])).Ok()["BWP"]);
    }

    [StoreTest]
    public async Task A_group_that_was_never_created_is_not_found(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.SharedData.GetAsync(ana, "Leaguetable0")).Fails("SharedGroupNotFound");
        (await test.Backend.SharedData.UpdateAsync(ana, "Leaguetable0", new Dictionary<string, string> { ["LD"] = "1/" })).Fails("SharedGroupNotFound");
    }
}
