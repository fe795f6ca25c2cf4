/*
 * Plays 200 turns on a public or a club table and keeps a second set of books beside the real one.
 * Each turn waits for the board to open, lets the game client and two scripted players pick, then
 * reads the picks, bots and drawn number shortly before the close. From these it updates the
 * expected change per account, the expected club box and the accumulation, which carries over
 * between turns. Only after the last turn are these compared with the balances, the ledger audit
 * and the shared "BB" value.
 */
using Mavo.Tables;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

/// <summary>
/// Many turns of a table with the game client, two scripted players and bots. What the table showed
/// at each close (the picks, the number, the accumulation) is recorded; at the end every account's
/// balance must equal its ledger, and the ledger the table's rules worked out here from the record.
/// </summary>
public class MoneyCheckTests
{
    private const int Turns = 200;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_hundred_turns_add_up(bool club)
    {
        const int rake = 13;
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var scripted = new List<ScriptedPlayer> { await world.AddPlayerAsync("Bruno"), await world.AddPlayerAsync("Carla") };
        string room;
        int stake;
        string coin;
        if (club)
        {
            stake = 30;
            coin = "##";
            await ClubSeat.SitAsync(world, stake: stake, rake: rake, bots: 3, botWinPercentage: 50);
            room = ClubSeat.Table;
            foreach (var s in scripted)
            {
                s.Rooms.JoinOrCreateRoom(room, ClubSeat.ClubRoom, ClubSeat.Lobby);
                await world.SettleAsync(() => s.Rooms.InRoom);
            }
        }
        else
        {
            room = "Mars";
            stake = PublicTableList.Stakes[PublicTableList.IndexOf(room)];
            coin = "$$";
            await world.SitAsync(room);
            foreach (var s in scripted) await s.JoinAsync(room);
        }
        var table = GameHandler.Instance!;
        var player = new StepRunner(world.Host);
        // The fixed seed repeats the same sequence of random values on each run.
        var random = new System.Random(42);
        // The game client comes first and the scripted players follow in order. The balances above
        // and the picks below use the same order, so one index means the same player in all of
        // them.
        var accounts = new[] { world.AccountId }.Concat(scripted.Select(s => s.AccountId)).ToList();
        var start = new Dictionary<string, int>();
        foreach (var (id, api) in accounts.Zip(new[] { world.Api }.Concat(scripted.Select(s => s.Api))))
            start[id] = await world.BalanceAsync(coin, api);

        var expected = accounts.ToDictionary(id => id, _ => 0L);
        var expectedBox = 0;
        var accum = 0;
        var wins = new int[3];

        for (var turn = 1; turn <= Turns; turn++)
        {
            await world.StepUntilAsync(() => world.Turn == turn && !RpsCore.over, 45, 0.1f);
            await world.FramesAsync(2);

            // Picks at the start of the turn: mine by clicking, the others' as their clients send them.
            foreach (var n in Free(world).OrderBy(_ => random.Next()).Take(random.Next(0, 4))) player.Click(TablePaths.Board + "/" + n);
            // The clicks must reach the room before the scripted players look for free numbers, or
            // two players could claim the same one.
            await world.SettleAsync();
            foreach (var s in scripted)
            {
                // Each player takes 0 to 3 numbers. OrderBy reads the whole free list before the
                // first pick, so the marks written inside the loop do not disturb the enumeration.
                foreach (var n in Free(world).OrderBy(_ => random.Next()).Take(random.Next(0, 4))) s.Pick(n);
                await world.FramesAsync(1);
            }

            // Picks and bots are read late in the turn, when the drawn number is already in the
            // room but the results have not yet begun.
            await world.StepUntilAsync(() => world.Remaining <= 9.5f, 35, 0.1f);
            var drawn = (int)world.RoomValue(RoomKeys.DN)!;
            var picks = new List<List<int>> { table.ns.ToList() };
            picks.AddRange(scripted.Select(s => s.Picks.ToList()));
            var bots = table.botList.ToList();
            var total = picks.Sum(p => p.Count) + bots.Count;

            // The rules, worked out on what the table showed.
            var winner = picks.FindIndex(p => p.Contains(drawn));
            for (var i = 0; i < accounts.Count; i++)
            {
                var mine = picks[i].Count;
                // Stakes are charged for all picks, the winning one included, so the prizes below
                // are gross amounts.
                expected[accounts[i]] -= stake * mine;
                if (i != winner) continue;
                wins[0]++;
                if (!club) expected[accounts[i]] += 32 * stake;
                else if (total - mine > 0 || accum > 0)
                {
                    var pot = accum + stake * total;
                    expected[accounts[i]] += accum + stake * total - rake * pot / 100;
                }
            }
            if (winner < 0 && bots.Contains(drawn))
            {
                wins[1]++;
                // When a bot wins at a club, the box receives the accumulation plus the human
                // stakes, less rake. The bots' own stakes are left out, and with no human pick
                // nothing is added.
                var human = total - bots.Count;
                var humanPot = accum + stake * human;
                if (club && human > 0) expectedBox += humanPot - rake * humanPot / 100;
            }
            if (winner < 0 && !bots.Contains(drawn)) wins[2]++;
            // At a club a win by a player or a bot empties the accumulation; a number nobody held
            // adds all stakes, bots' included. The public branch never reads this value.
            accum = club && (winner >= 0 || bots.Contains(drawn)) ? 0 : accum + stake * total;

            await world.StepUntilAsync(() => RpsCore.over, 12, 0.1f);
            await world.StepAsync(3, 0.1f);
            await world.SettledAsync(turn);
            await world.StepAsync(5.2, 0.1f);
            // Pick only appends to the list, so without this the next turn would publish and count
            // the old numbers again.
            foreach (var s in scripted) s.ClearPicks();
        }

        // Player wins, bot wins and draws nobody held must each occur at least once, otherwise a
        // branch of the rules above would go untested.
        Assert.All(wins, w => Assert.True(w > 0));
        var op = world.Backend.Backend.Operator;
        foreach (var (id, api) in accounts.Zip(new[] { world.Api }.Concat(scripted.Select(s => s.Api))))
        {
            Assert.Equal(start[id] + expected[id], await world.BalanceAsync(coin, api));
            var (balance, ledgerSum) = (await op.AuditBalanceAsync(id, coin)).Value;
            Assert.Equal(balance, ledgerSum);
        }
        if (!club) return;
        // The accumulation of the last turn is compared once the following turn has started, both
        // in the room and in the game client.
        await world.StepUntilAsync(() => world.Turn == Turns + 1, 10, 0.1f);
        await world.FramesAsync(3);
        Assert.Equal(accum, world.RoomValue(RoomKeys.A));
        Assert.Equal(accum, GameHandler.accum);
        var shared = await world.CallAsync<SharedGroupDataResult>((ok, fail) =>
            world.Api.GetSharedGroupData(new GetSharedGroupDataRequest(room, ["BB"]), ok, fail));
        // A missing "BB" entry counts as 0.
        Assert.Equal(expectedBox, int.Parse(shared.Data.GetValueOrDefault("BB", "0"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Evaluated lazily: the room's marks are read when the result is enumerated, not when the
    /// method is called.
    /// </summary>
    private static IEnumerable<int> Free(TableWorld world) =>
        Enumerable.Range(1, 36).Where(n => world.RoomValue(RoomKeys.Mark(n)) == null);
}
