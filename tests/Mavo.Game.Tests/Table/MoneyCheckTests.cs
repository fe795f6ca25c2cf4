using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

/// <summary>
/// Many turns of a club table with scripted players and bots; the game client's balance, the bot box
/// and the accumulation left on the table are checked against the table's rules worked out here,
/// turn by turn, from what the table showed.
/// </summary>
public class MoneyCheckTests
{
    private const int Stake = 30;
    private const int Rake = 13;
    private const int Turns = 200;

    [Fact]
    public async Task Two_hundred_club_turns_add_up()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.Backend.Backend.Operator.SetTableBotWinPercentAsync(ClubSeat.Table, 50);
        var scripted = new List<ScriptedPlayer> { await world.AddPlayerAsync("Bruno"), await world.AddPlayerAsync("Carla") };
        await ClubSeat.SitAsync(world, stake: Stake, rake: Rake, bots: 3);
        foreach (var s in scripted)
        {
            s.Rooms.JoinOrCreateRoom(ClubSeat.Table, ClubSeat.ClubRoom, ClubSeat.Lobby);
            await world.SettleAsync(() => s.Rooms.InRoom);
        }
        var table = GameHandler.Instance!;
        var player = new StepRunner(world.Host);
        var random = new System.Random(42);
        var startBalance = await world.BalanceAsync("##");

        long expectedDelta = 0;
        var expectedBox = 0;
        var expectedAccum = 0;
        var wins = new int[3];

        for (var turn = 1; turn <= Turns; turn++)
        {
            await world.StepUntilAsync(() => world.Turn == turn && !RpsCore.over, 45, 0.1f);
            await world.FramesAsync(2);
            Assert.Equal(expectedAccum, GameHandler.accum);
            var drawn = table.drawNumber;

            // Picks at the start of the turn: mine by clicking, the others' as their clients send them.
            var free = Free(world).OrderBy(_ => random.Next()).ToList();
            if (random.NextDouble() < 0.3 && free.Remove(drawn)) free.Insert(0, drawn);
            foreach (var n in free.Take(random.Next(0, 3))) player.Click(TablePaths.Board + "/" + n);
            await world.SettleAsync();
            foreach (var s in scripted)
            {
                var open = Free(world).OrderBy(_ => random.Next()).ToList();
                if (random.NextDouble() < 0.1 && open.Remove(drawn)) open.Insert(0, drawn);
                foreach (var n in open.Take(random.Next(0, 3))) s.Pick(n);
                await world.FramesAsync(1);
            }

            await world.StepUntilAsync(() => world.Remaining <= 1.5f, 35, 0.1f);
            var mine = table.ns.ToList();
            var bots = table.botList.ToList();
            var theirs = scripted.SelectMany(s => s.Picks).ToList();
            Assert.Equal(theirs.Count + bots.Count, table.otherList.Count);
            var accum = GameHandler.accum;
            Assert.Equal(drawn, world.RoomValue(RoomKeys.DN));

            await world.StepUntilAsync(() => RpsCore.over, 3, 0.1f);
            await world.StepAsync(3, 0.1f);
            foreach (var s in scripted.Where(s => s.Picks.Contains(drawn)))
                s.Rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.LW] = s.AccountId });

            // The rules, worked out on the numbers the table showed.
            var others = theirs.Count + bots.Count;
            var pot = accum + Stake * (mine.Count + others);
            if (mine.Contains(drawn))
            {
                wins[0]++;
                var credit = pot - Rake * pot / 100;
                if ((others > 0 || accum > 0) && credit > 0) expectedDelta += credit;
            }
            else if (bots.Contains(drawn))
            {
                wins[1]++;
                var human = accum + Stake * (mine.Count + theirs.Count);
                if (mine.Count + theirs.Count > 0) expectedBox += human - Rake * human / 100;
            }
            else if (theirs.Contains(drawn))
            {
                wins[2]++;
            }
            expectedDelta -= Stake * mine.Count;
            var someoneWon = mine.Contains(drawn) || bots.Contains(drawn) || theirs.Contains(drawn);
            expectedAccum = someoneWon ? 0 : pot;

            await world.StepAsync(5.2, 0.1f);
            foreach (var s in scripted) s.ClearPicks();
        }
        await world.StepUntilAsync(() => world.Turn == Turns + 1, 10, 0.1f);
        await world.FramesAsync(3);

        Assert.All(wins, w => Assert.True(w > 0));
        Assert.Equal(startBalance + expectedDelta, await world.BalanceAsync("##"));
        Assert.Equal(expectedAccum, GameHandler.accum);
        Assert.Equal(expectedAccum, world.RoomValue(RoomKeys.A));
        var shared = await world.CallAsync<SharedGroupDataResult>((ok, fail) =>
            world.Api.GetSharedGroupData(new GetSharedGroupDataRequest(ClubSeat.Table, ["BB"]), ok, fail));
        Assert.Equal(expectedBox, int.Parse(shared.Data["BB"], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static IEnumerable<int> Free(TableWorld world) =>
        Enumerable.Range(1, 36).Where(n => world.RoomValue(RoomKeys.Mark(n)) == null);
}
