/*
 * Plays rounds at a club table in a simulated world and checks where stakes, rake and promotional
 * money end up: in balances, shared data and on screen. The settlement tests queue the number to
 * be drawn before the player sits, which fixes who wins, then click a number, step the clock until
 * RpsCore.over and wait for the settlement before reading results. The turn tests instead watch
 * how ClubManager.PlayPM changes when a new turn begins. ClubManager and TableManager hold static
 * state, which the promotional tests set by hand once the player is seated.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class ClubTableTests
{
    /// <summary>
    /// Board buttons are found by number under the board, so 17 gives the board's path plus "/17";
    /// the invariant culture keeps the digits independent of the machine's settings.
    /// </summary>
    private static string ButtonPath(int n) => TablePaths.Board + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_club_winner_gains_the_pot_less_rake_and_the_accumulation_restarts()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var other = await world.AddPlayerAsync("Bruno");
        const int drawn = 17;
        world.Draws.NextDraws.Enqueue(drawn);
        await ClubSeat.SitAsync(world, stake: 30, rake: 5, bots: 3);
        other.Rooms.JoinOrCreateRoom(ClubSeat.Table, ClubSeat.ClubRoom, ClubSeat.Lobby);
        await world.SettleAsync(() => other.Rooms.InRoom);
        await world.FramesAsync(2);
        // Read before the click, so the stake has not yet left the balance; the later assertion
        // takes it off and adds it back.
        var before = await world.BalanceAsync("##");

        new StepRunner(world.Host).Click(ButtonPath(drawn));
        // Bruno takes the number next to the drawn one, which makes his stake part of what the
        // winner gains.
        other.Pick(drawn + 1);
        await world.StepUntilAsync(() => world.Remaining <= 9.5f, 35);
        // Bots pick at their own pace, so the number of stakes is not known beforehand. The marks
        // are counted late in the turn but before the draw, and the expected pot follows from that
        // count.
        var picks = Enumerable.Range(1, 36).Count(n => world.RoomValue(RoomKeys.Mark(n)) != null);
        await world.StepUntilAsync(() => RpsCore.over, 12);
        await world.StepAsync(3);
        await world.SettledAsync(1);

        // Rake 5 %, no accumulation: f = 30 × others − the rake cut of the pot; the winner's own stake comes back with it.
        var pot = 30 * picks;
        // Integer division rounds the rake down. With 5 marks the pot is 150, the rake is 750 /
        // 100 = 7 and f = 120 - 7 = 113, so the status line announces 143 with the stake included.
        var f = 30 * (picks - 1) - 5 * pot / 100;
        Assert.Equal(before - 30 + 30 + f, await world.BalanceAsync("##"));
        Assert.Equal("Wow congratulations you won " + Mavo.Game.Core.Money.Format(30 + f) + " mavo", Ui.Get<Text>(TablePaths.Status).text);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.PF(ClubSeat.Club)));
        Assert.Equal(world.AccountId, world.RoomValue(RoomKeys.LW));

        // The next turn is what clears the round: the accumulation returns to 0 and the last
        // winner leaves the room's properties.
        await world.StepUntilAsync(() => world.Turn == 2, 10);
        await world.FramesAsync(3);
        Assert.Equal(0, world.RoomValue(RoomKeys.A));
        Assert.Null(world.RoomValue(RoomKeys.LW));
        Assert.Equal("0.00 Mavos", Ui.Get<Text>(TablePaths.Accum).text);
    }

    [Fact]
    public async Task A_bots_win_adds_the_human_stakes_less_rake_to_the_bot_box()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        const int drawn = 12;
        world.Draws.NextDraws.Enqueue(drawn);
        // With a bot win percentage of 100 a bot is expected to take the queued number 12, while
        // the human's 13 loses.
        await ClubSeat.SitAsync(world, stake: 30, rake: 5, bots: 3, botWinPercentage: 100);
        var table = GameHandler.Instance!;
        new StepRunner(world.Host).Click(ButtonPath(drawn + 1));

        // The seat and its record are read as soon as the bot holds the number, while the round is
        // still running, so they can be compared with the last winner written at settlement.
        await world.StepUntilAsync(() => table.botList.Contains(drawn), 20);
        var seat = table.GetBotKey(drawn)!;
        var record = world.RoomValue(seat);
        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.SettledAsync(1);

        var shared = await world.CallAsync<SharedGroupDataResult>((ok, fail) =>
            world.Api.GetSharedGroupData(new GetSharedGroupDataRequest(ClubSeat.Table, ["BB", "LW"]), ok, fail));
        // Just one human stake enters the box: 5 * 30 / 100 is 1 in integers, so 30 - 1 = 29 is
        // stored, as text.
        Assert.Equal((30 - 5 * 30 / 100).ToString(System.Globalization.CultureInfo.InvariantCulture), shared.Data["BB"]);
        Assert.Equal(record!.ToString(), shared.Data["LW"]);
    }

    [Fact]
    public async Task After_a_draw_paid_from_promotional_money_the_header_shows_the_settled_balance()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        const int drawn = 17;
        world.Draws.NextDraws.Enqueue(drawn);
        await ClubSeat.SitAsync(world, stake: 30, rake: 5, bots: 0, coins: 200);
        // The promotion is granted after sitting, so the statics below are set by hand to match
        // the backend: the money held, the choice to play it, and the header amount as the sum of
        // both balances.
        await world.CallAsync<GrantResult>((ok, fail) => world.Api.GrantFirstPromotion(ok, fail));
        var promotional = await world.BalanceAsync("PM");
        ClubManager.PromotionalMoney = promotional;
        ClubManager.PlayPM = true;
        TableManager.amount = 200 + promotional;

        // The click goes to 18 while 17 is drawn, so the stake is lost and no winnings blur the
        // balances.
        new StepRunner(world.Host).Click(ButtonPath(drawn + 1));
        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.SettledAsync(1);
        await world.FramesAsync(3);

        // The stake came out of the promotional money; the club coin is untouched.
        Assert.Equal((200, promotional - 30), (await world.BalanceAsync("##"), await world.BalanceAsync("PM")));
        Assert.Equal(promotional - 30, ClubManager.PromotionalMoney);
        Assert.Equal(HeaderBalance.Label(200 + promotional - 30, club: true, playPM: true), Ui.Get<Text>(TablePaths.MavoText).text);
        Assert.Equal(200 + promotional - 30, TableManager.amount);
    }

    [Fact]
    public async Task Every_turn_the_player_plays_promotional_money_exactly_while_it_covers_the_stake()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await ClubSeat.SitAsync(world, stake: 30, rake: 5, bots: 0);
        ClubManager.PromotionalMoney = 0;
        // Starts from the wrong answer, playing promotional money while holding none, so the check
        // at turn 2 passes only if the new turn switched it off.
        ClubManager.PlayPM = true;

        await world.StepUntilAsync(() => world.Turn == 2, 45);
        await world.FramesAsync(2);
        Assert.False(ClubManager.PlayPM);
        // The grant gives the account promotional money at the backend, and the static is then
        // raised to 500, well above the stake of 30, before turn 3 begins.
        await world.CallAsync<GrantResult>((ok, fail) => world.Api.GrantFirstPromotion(ok, fail));
        ClubManager.PromotionalMoney = 500;
        await world.StepUntilAsync(() => world.Turn == 3, 45);
        await world.FramesAsync(2);
        Assert.True(ClubManager.PlayPM);
    }

    [Fact]
    public async Task A_client_that_is_not_the_master_sets_its_promotional_play_at_every_turn_from_its_own_promotional_money()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var master = await world.AddPlayerAsync("Bruno");
        var turns = new Mavo.Game.Platform.TurnHelper(master.Rooms) { TurnDuration = 30.9f };
        // Bruno creates the room and sets turn 1 before this client joins, which makes him the
        // master; from then on turns advance only when the test raises them through his
        // TurnHelper.
        await ClubSeat.SitAsync(world, stake: 30, rake: 5, bots: 0, beforeJoining: async () =>
        {
            master.Rooms.JoinOrCreateRoom(ClubSeat.Table, ClubSeat.ClubRoom, ClubSeat.Lobby);
            await world.SettleAsync(() => master.Rooms.InRoom);
            turns.Turn = 1;
        });
        Assert.False(world.Rooms.IsMasterClient);

        // The master raises each turn; this client decides its own play from what it holds then.
        async Task<bool> PlaysAtNextTurnAsync(int promotional)
        {
            // The backend balance and the client's static get the same figure, so the decision
            // comes out the same whichever of the two the turn reads.
            await world.Backend.Backend.Store.WriteAsync<Mavo.Backend.Unit>(async session =>
            {
                await session.ExecuteAsync("UPDATE balances SET amount = @promotional WHERE account_id = @id AND currency = 'PM'", new { promotional, id = world.AccountId });
                return Mavo.Backend.Unit.Value;
            });
            ClubManager.PromotionalMoney = promotional;
            // Set to the opposite of the expected answer, so a client that left the flag alone at
            // the new turn would fail the assertion.
            ClubManager.PlayPM = !ClubRules.PlaysPromotional(promotional, 30);
            var next = world.Turn + 1;
            // Lets the round end and nine more seconds pass before the master raises the turn, so
            // that the new turn does not cut into the running one.
            await world.StepUntilAsync(() => RpsCore.over, 35);
            await world.StepAsync(9);
            turns.Turn = next;
            await world.StepUntilAsync(() => world.Turn == next, 2);
            await world.FramesAsync(2);
            return ClubManager.PlayPM;
        }

        // Tests the edge of the rule with a stake of 30: 29 does not cover it, exactly 30 does,
        // and 0 does not.
        Assert.False(await PlaysAtNextTurnAsync(29));
        Assert.True(await PlaysAtNextTurnAsync(30));
        Assert.False(await PlaysAtNextTurnAsync(0));
    }
}
