using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class ClubTableTests
{
    private static string ButtonPath(int n) => TablePaths.Board + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_club_winner_gains_the_pot_less_rake_and_the_accumulation_restarts()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var other = await world.AddPlayerAsync("Bruno");
        await ClubSeat.SitAsync(world, stake: 30, rake: 5, bots: 0);
        other.Rooms.JoinOrCreateRoom(ClubSeat.Table, ClubSeat.ClubRoom, ClubSeat.Lobby);
        await world.SettleAsync(() => other.Rooms.InRoom);
        await world.FramesAsync(2);
        var table = GameHandler.Instance!;
        var before = await world.BalanceAsync("##");
        var drawn = table.drawNumber;

        new StepRunner(world.Host).Click(ButtonPath(drawn));
        other.Pick(drawn == 1 ? 2 : 1);
        await world.FramesAsync(3);
        // A pick publishes the prize of the lists before it, so it lags one pick behind.
        Assert.Equal("0.00 Mavos", Ui.Get<Text>(TablePaths.Prize).text);
        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.StepAsync(3);

        Assert.Equal(before + 27, await world.BalanceAsync("##"));
        Assert.Equal("Wow congratulations you won 0.57 mavo", Ui.Get<Text>(TablePaths.Status).text);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.PF(ClubSeat.Club)));
        Assert.Equal(60, GameHandler.accum);

        await world.StepUntilAsync(() => world.Turn == 2, 10);
        await world.FramesAsync(3);
        Assert.Equal(0, world.RoomValue(RoomKeys.A));
        Assert.Null(world.RoomValue(RoomKeys.LW));
        Assert.Equal("0.00 Mavos", Ui.Get<Text>(TablePaths.Accum).text);
    }

    [Fact]
    public async Task A_bots_win_adds_the_human_stakes_less_rake_to_the_latest_bot_box()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.Backend.Backend.Operator.SetTableBotWinPercentAsync(ClubSeat.Table, 100);
        await world.Backend.Backend.Operator.GrantClubCoinAsync(world.AccountId, 1);
        // The first turn's plan was made before "BWP" arrived; the second one steers at 100 %.
        await ClubSeat.SitAsync(world, stake: 30, rake: 5, bots: 3);
        var table = GameHandler.Instance!;
        await world.StepUntilAsync(() => world.Turn == 2, 45);
        Assert.Equal(100, BotsOnTable.percentage);
        // Another master wrote a newer total meanwhile; the add builds on it, not on what this screen read.
        await world.CallAsync<EmptyResult>((ok, fail) => world.Api.UpdateSharedGroupData(
            new UpdateSharedGroupDataRequest(ClubSeat.Table, new Dictionary<string, string> { ["BB"] = "1000" }), ok, fail));
        var drawn = table.drawNumber;
        await world.StepUntilAsync(() => table.botList.Contains(drawn), 10);
        var mine = Enumerable.Range(1, 36).First(n => world.RoomValue(RoomKeys.Mark(n)) == null);
        new StepRunner(world.Host).Click(ButtonPath(mine));
        var accum = GameHandler.accum;

        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.StepAsync(3);

        var seat = table.GetBotKey(drawn) ?? "";
        var shared = await world.CallAsync<SharedGroupDataResult>((ok, fail) =>
            world.Api.GetSharedGroupData(new GetSharedGroupDataRequest(ClubSeat.Table, ["BB", "LW"]), ok, fail));
        var pot = accum + 30;
        Assert.Equal((1000 + pot - 5 * pot / 100).ToString(System.Globalization.CultureInfo.InvariantCulture), shared.Data["BB"]);
        Assert.True(int.TryParse(shared.Data["LW"], out var record) && record is >= 1 and <= 60);
    }
}
