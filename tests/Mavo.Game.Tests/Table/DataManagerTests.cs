/*
 * Checks how DataManager reconciles counters held in local Prefs with those stored on the backend,
 * and how it reads promotional money and table data. Most tests take a signed-in world and a bare
 * store from StoreAsync, call the store, let the requests settle and compare both sides. The last
 * two sit at a real table instead. ClubManager's fields are static, so a test that installs a club
 * takes it out again at its end.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class DataManagerTests
{
    /// <summary>
    /// Naming IClubLink again makes calls through the interface land on these members. Calls
    /// through the ClubManager type would still reach the base ones, as they are hidden and not
    /// overridden.
    /// </summary>
    private sealed class RecordingClub : ClubManager, IClubLink
    {
        public int WelcomePanels;
        public int Inventories;
        public new void saveHistory(string prize) { }
        public new void GetInventory() => Inventories++;
        public new void ShowWelcomeClubPanel() => WelcomePanels++;
    }

    /// <summary>
    /// The caller owns the returned world and has to dispose it; the tests do so with await using.
    /// </summary>
    private static async Task<(TableWorld World, DataManager Store)> StoreAsync()
    {
        var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var store = new GameObject("Store").AddComponent<DataManager>();
        await world.FramesAsync(1);
        return (world, store);
    }

    /// <summary>
    /// Asks the backend directly, past the store and Prefs; null means that no record exists under
    /// the key.
    /// </summary>
    private async static Task<string?> StoredAsync(TableWorld world, string key)
    {
        var data = await world.CallAsync<UserDataResult>((ok, fail) => world.Api.GetUserData(new GetUserDataRequest(Keys: [key]), ok, fail));
        return data.Data.TryGetValue(key, out var record) ? record.Value : null;
    }

    [Fact]
    public async Task A_counter_held_on_this_device_is_kept_over_the_stored_one()
    {
        var (world, store) = await StoreAsync();
        await using var _ = world;
        store.SetPlayerData("PFAlpha", "7");
        await world.SettleAsync();
        // Makes the two sides differ, 7 stored and 3 held here. The read must then leave both as
        // they are.
        Prefs.SetInt("PFAlpha", 3);

        store.GetPlayerData("PFAlpha");
        await world.SettleAsync();

        Assert.Equal(3, Prefs.GetInt("PFAlpha"));
        Assert.Equal("7", await StoredAsync(world, "PFAlpha"));
    }

    [Fact]
    public async Task A_stored_counter_fills_an_absent_local_one()
    {
        var (world, store) = await StoreAsync();
        await using var _ = world;
        store.SetPlayerData("SpinnerAlpha", "7");
        await world.SettleAsync();

        store.GetPlayerData("SpinnerAlpha");
        await world.SettleAsync();

        Assert.Equal(7, Prefs.GetInt("SpinnerAlpha"));
    }

    [Fact]
    public async Task A_counter_only_this_device_holds_is_written_to_the_backend()
    {
        var (world, store) = await StoreAsync();
        await using var _ = world;
        Prefs.SetInt("RAlpha", 4);

        // A read can also write: with 4 held here and nothing stored, the local value is sent up.
        store.GetPlayerData("RAlpha");
        await world.SettleAsync();

        Assert.Equal("4", await StoredAsync(world, "RAlpha"));
    }

    [Fact]
    public async Task A_club_counter_not_started_anywhere_opens_the_club_welcome_panel()
    {
        var (world, store) = await StoreAsync();
        await using var _ = world;
        var club = new RecordingClub();
        ClubManager.instance = club;
        // The club's name has to match the end of the key, PFAlpha.
        ClubManager.clubName = "Alpha";

        store.GetPlayerData("PFAlpha");
        await world.SettleAsync();
        // With this preference set, a second read must not open the panel again, so the count
        // below stays at 1.
        Prefs.SetInt(PrefKeys.Dont, 1);
        store.GetPlayerData("PFAlpha");
        await world.SettleAsync();

        Assert.Equal(1, club.WelcomePanels);
        // Opening the panel must not start the counter on the backend.
        Assert.Null(await StoredAsync(world, "PFAlpha"));
        ClubManager.instance = null;
    }

    [Fact]
    public async Task Promotional_money_read_back_replaces_the_held_balance()
    {
        var (world, store) = await StoreAsync();
        await using var _ = world;
        var club = new RecordingClub();
        ClubManager.instance = club;
        // A value unlike the grant: 500 afterwards means it was replaced, where adding would give
        // 623.
        ClubManager.PromotionalMoney = 123;
        await world.CallAsync<GrantResult>((ok, fail) => world.Api.GrantFirstPromotion(ok, fail));

        store.GetPM();
        await world.SettleAsync();

        Assert.Equal(500, ClubManager.PromotionalMoney);
        Assert.Equal(1, club.Inventories);
        ClubManager.instance = null;
    }

    [Fact]
    public async Task Table_data_the_settlement_wrote_is_read_and_a_missing_key_changes_nothing()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        world.Draws.NextDraws.Enqueue(5);
        world.Draws.NextDraws.Enqueue(9);
        await world.SitAsync("Venus");
        // The table's own store, as its strings are filled while the turns are played.
        var store = DataManager.instance!;
        for (var turn = 1; turn <= 2; turn++)
        {
            // The turn's end, its settlement and the next turn's start are awaited in that order,
            // so both draws are recorded before the data is read.
            await world.StepUntilAsync(() => RpsCore.over, 35);
            await world.SettledAsync(turn);
            await world.StepUntilAsync(() => world.Turn == turn + 1, 10);
        }
        store.AccessData(TableDataKeys.BB);
        await world.FramesAsync(2);

        // Nothing is stored under this key, so asking for it leaves the string null.
        Assert.Null(store.BBString);
        Assert.Equal("5/9/", store.NDString);
        // The string lists draws oldest first with a slash after each, while the table's list has
        // the newest first.
        Assert.Equal([9, 5], GameHandler.Instance!.NumberDrawnList);
    }

    [Fact]
    public async Task Leaving_the_table_goes_back_to_the_lobby_screen()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");

        // Clicks the table's own leave button; the three frames let the room be left and the lobby
        // screen load.
        new Mavo.Testing.Engine.StepRunner(world.Host).Click(TablePaths.Leave);
        await world.FramesAsync(3);

        Assert.Contains("Game", world.ScreensLoaded);
        Assert.False(world.Rooms.InRoom);
    }
}
