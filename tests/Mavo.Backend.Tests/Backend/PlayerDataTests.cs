/*
 * Checks the per-player key-value data, the statistics and the title-wide data, mainly who may see
 * or change which entry. The tests write through the player or operator calls, then read back as
 * the owner or as a second player and compare the exact set of keys. Where an update is refused, a
 * further read shows that none of its entries were stored. Read-only data is placed in the store
 * with SQL, since the test needs a public and a hidden row to compare.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class PlayerDataTests
{
    [StoreTest]
    public async Task Others_read_only_the_public_keys_while_the_owner_reads_all(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var data = test.Backend.PlayerData;
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["AvatarIndex"] = "3" }, permission: DataPermission.Public)).Ok();
        (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["PFClubeMavo"] = "7" })).Ok();

        var own = (await data.GetUserDataAsync(ana, null)).Ok();
        Assert.Equal(["AvatarIndex", "PFClubeMavo"], own.Keys.Order());
        // The second update named no permission, so the key must default to private.
        Assert.Equal(DataPermission.Private, own["PFClubeMavo"].Permission);
        var seen = (await data.GetUserDataAsync(bob, ana.AccountId)).Ok();
        Assert.Equal("3", Assert.Single(seen, entry => entry.Key == "AvatarIndex").Value.Value);
        Assert.Single(seen);
        // Asking for a private key by name gives an empty result and not an error, so bob cannot
        // tell from it that the key exists.
        Assert.Empty((await data.GetUserDataAsync(bob, ana.AccountId, ["PFClubeMavo"])).Ok());
    }

    [StoreTest]
    public async Task Keys_are_removed_by_a_null_value_or_the_removal_list(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var data = test.Backend.PlayerData;
        var ana = await test.Backend.NewAsync("ana");
        (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2", ["c"] = "3" })).Ok();
        (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["a"] = null }, ["b"])).Ok();
        // Key a goes because its new value is null and b because it is in the removal list, both
        // in one call. Key c is mentioned in neither and has to stay.
        Assert.Equal(["c"], (await data.GetUserDataAsync(ana, null)).Ok().Keys);
    }

    /// <summary>
    /// One character over the limit, so the test follows InputRules if the limit changes.
    /// </summary>
    public static readonly string LongKey = new('k', InputRules.MaxKeyLength + 1);

    /// <summary>
    /// Rows hold short markers such as long-key, nul and lone-surrogate, which the test body swaps
    /// for the real text, so the awkward strings stay out of the attributes and test names.
    /// </summary>
    [StoreTest]
    [InlineData("", "v", 1)]
    [InlineData("long-key", "v", 1)]
    [InlineData("ok", "long-value", 1)]
    [InlineData("ok", "v", InputRules.MaxKeysPerUpdate + 1)]
    [InlineData("tab\tkey", "v", 1)]
    [InlineData("ok", "nul", 1)]
    [InlineData("ok", "lone-surrogate", 1)]
    public async Task Over_limit_user_data_is_invalid_params_and_nothing_changes(StoreKind store, string key, string value, int count)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        key = key == "long-key" ? LongKey : key;
        // A NUL character and half of a surrogate pair are refused along with an overlong value; a
        // lone surrogate is not valid Unicode text and cannot be encoded as UTF-8.
        value = value switch
        {
            "long-value" => new string('v', InputRules.MaxValueLength + 1),
            "nul" => "a\0b",
            "lone-surrogate" => "a\uD800b",
            _ => value,
        };
        // A valid entry travels with the bad one. If the update were applied entry by entry, kept
        // could be stored before the refusal, and the final read would find it.
        var update = new Dictionary<string, string?> { ["kept"] = "x" };
        // With a count of 1 the loop adds nothing and the update has two entries. With
        // MaxKeysPerUpdate + 1 it adds MaxKeysPerUpdate fillers, which together with kept and the
        // row's own key exceed the limit.
        for (var i = 1; i < count; i++) update["k" + i] = "v";
        update[key] = value;
        (await test.Backend.PlayerData.UpdateUserDataAsync(ana, update)).Fails("InvalidParams");
        Assert.Empty((await test.Backend.PlayerData.GetUserDataAsync(ana, null)).Ok());
    }

    [StoreTest]
    public async Task Wins_is_the_tables_while_other_statistics_take_the_last_value(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var data = test.Backend.PlayerData;
        var ana = await test.Backend.NewAsync("ana");
        (await data.UpdateStatisticsAsync(ana, new Dictionary<string, int> { ["Streak"] = 5 })).Ok();
        (await data.UpdateStatisticsAsync(ana, new Dictionary<string, int> { ["Streak"] = 2 })).Ok();
        (await data.UpdateStatisticsAsync(ana, new Dictionary<string, int> { ["Wins"] = 9999, ["Streak"] = 7 })).Fails("NotAuthorized");
        // The later value 2 replaces 5, so the highest value is not what is kept. The refused
        // update also carried a Streak of 7, and that must not have been stored either.
        Assert.Equal(new Dictionary<string, int> { ["Streak"] = 2 }, (await data.GetStatisticsAsync(ana)).Ok());
    }

    [StoreTest]
    public async Task Read_only_data_of_another_player_shows_only_its_public_keys(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        // The rows are written straight to the table inside a store write, one with is_public set
        // to 1 and one with 0, so that the two reads below differ only by reader.
        await test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync(
                "INSERT INTO player_data (account_id, scope, data_key, data_value, is_public, updated_ms) VALUES (@id, 'readonly', 'open', '1', 1, 0), (@id, 'readonly', 'hidden', '2', 0, 0)",
                new { id = ana.AccountId });
            return Unit.Value;
        });
        // The owner sees both rows, bob only the public one; an unknown account is an error and
        // not an empty result.
        Assert.Equal(["hidden", "open"], (await test.Backend.PlayerData.GetReadOnlyDataAsync(ana, null)).Ok().Keys.Order());
        Assert.Equal(["open"], (await test.Backend.PlayerData.GetReadOnlyDataAsync(bob, ana.AccountId)).Ok().Keys);
        (await test.Backend.PlayerData.GetReadOnlyDataAsync(bob, "FFFFFFFFFFFFFFFF")).Fails("AccountNotFound");
    }

    [StoreTest]
    public async Task Title_data_is_read_by_players_and_title_internal_data_is_not(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.Operator.SetTitleDataAsync("Motd", "hello")).Ok();
        (await test.Backend.Operator.SetTitleInternalDataAsync("Secret", "x")).Ok();
        // The comparison is with the whole dictionary, so the internal key would fail the test
        // simply by appearing beside Motd.
        Assert.Equal(new Dictionary<string, string> { ["Motd"] = "hello" }, (await test.Backend.PlayerData.GetTitleDataAsync(ana)).Ok());
    }
}
