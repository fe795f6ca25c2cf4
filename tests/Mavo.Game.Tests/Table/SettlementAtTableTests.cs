/*
 * Follows whole turns at the public table Venus from the picks to the settled balance, and checks
 * money, messages and the record of past draws. The tests step the clock until the turn is over,
 * wait for that turn to settle, and only then read balances. Where the outcome matters, the drawn
 * number is queued in advance.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class SettlementAtTableTests
{
    private static string ButtonPath(int n) => TablePaths.Board + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_public_winner_is_paid_32_times_the_stake_while_36_times_is_shown()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        const int drawn = 17;
        // Queued before sitting down, so that the first turn draws it.
        world.Draws.NextDraws.Enqueue(drawn);
        await world.SitAsync("Venus");
        var table = GameHandler.Instance!;
        var before = await world.BalanceAsync("$$");
        // The second pick must be a losing one, hence any free number but the drawn one.
        var other = Enumerable.Range(1, 36).First(n => n != drawn && world.RoomValue(RoomKeys.Mark(n)) == null);
        var player = new StepRunner(world.Host);
        player.Click(ButtonPath(drawn));
        player.Click(ButtonPath(other));
        await world.SettleAsync();

        await world.StepUntilAsync(() => RpsCore.over, 35);
        // dn is 0 until the client shows the result, a little after the turn closes.
        await world.StepUntilAsync(() => table.dn != 0, 4);
        await world.SettledAsync(1);

        Assert.Equal(drawn, table.dn);
        // Two picks cost 10 and the winning one pays 160, a gain of 150 hundredths. The texts
        // below announce 36 * 5 = 180 instead, shown as 1.80, so shown and paid amounts differ and
        // are checked separately.
        Assert.Equal(before + 32 * 5 - 2 * 5, await world.BalanceAsync("$$"));
        Assert.Equal("Wow congratulations you won 1.80 mavo", Ui.Get<Text>(TablePaths.Status).text);
        Assert.Equal("1.80 Mavos", Ui.Get<Text>(TablePaths.WonPrize).text);
        Assert.True(Ui.Find(TablePaths.WonPanel).activeSelf);
        Assert.Equal(world.AccountId, world.RoomValue(RoomKeys.LW));
        Assert.Equal(1, TableManager.wins);
        Assert.Equal(Color.green, Ui.Get<Image>(ButtonPath(drawn)).color);
        Assert.Equal("Mavo: " + Mavo.Game.Core.Money.Format(before + 32 * 5 - 2 * 5), Ui.Get<Text>(TablePaths.MavoText).text);

        // The results stay up until the next turn opens. Then the panel, the client's picks, their
        // marks and the pick positions must all be gone.
        await world.StepUntilAsync(() => !RpsCore.over, 10);
        await world.FramesAsync(2);
        Assert.False(Ui.Find(TablePaths.WonPanel).activeSelf);
        Assert.Empty(table.ns);
        Assert.Null(world.RoomValue(RoomKeys.Mark(drawn)));
        Assert.Null(world.RoomValue(RoomKeys.Mark(other)));
        Assert.Null(world.Rooms.LocalPlayer!.CustomProperties.GetValueOrDefault(PlayerKeys.PN(0)));
    }

    [Fact]
    public async Task A_public_player_without_picks_pays_nothing()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var before = await world.BalanceAsync("$$");

        // The client never clicks, so the turn ends with no stake from it and its balance has to
        // stay exactly the same.
        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.StepAsync(3);
        await world.SettledAsync(1);

        Assert.Equal(before, await world.BalanceAsync("$$"));
        Assert.Equal("You have not chosen any number. Try it in next draw!!", Ui.Get<Text>(TablePaths.Status).text);
    }

    [Fact]
    public async Task The_last_draws_keep_three_numbers_newest_first()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var table = GameHandler.Instance!;
        var drawn = new List<int>();

        // Four turns are one more than the record keeps, so the first draw has to drop out.
        for (var turn = 1; turn <= 4; turn++)
        {
            await world.StepUntilAsync(() => RpsCore.over, 35);
            // The number is read while the turn is over, before the next turn can replace it.
            drawn.Add((int)world.RoomValue(RoomKeys.DN)!);
            await world.SettledAsync(turn);
            // Waiting for the next turn keeps the loop from seeing the same close twice.
            await world.StepUntilAsync(() => world.Turn == turn + 1, 10);
            await world.StepAsync(0.5);
        }

        var shared = await world.CallAsync<SharedGroupDataResult>((ok, fail) =>
            world.Api.GetSharedGroupData(new GetSharedGroupDataRequest("Venus", ["LD"]), ok, fail));
        // The shared text runs oldest first with a slash after each number, while the client's
        // list runs newest first. Draws of 4, 9, 30 and 12 give "9/30/12/" and the list 12, 30, 9.
        var expected = string.Concat(drawn.Skip(1).Select(n => n + "/"));
        Assert.Equal(expected, shared.Data["LD"]);
        Assert.Equal(Enumerable.Reverse(drawn.Skip(1)).ToList(), table.NumberDrawnList);
        var texts = Ui.Find(TablePaths.LastDraws);
        Assert.Equal(drawn[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), texts.GetChild(0).GetComponent<Text>()!.text);
    }
}
