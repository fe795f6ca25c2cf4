/*
 * Covers what happens when the game client shares Venus with other connections, mostly as a guest.
 * GameJoinsLastAsync sets up the usual scene: a scripted master has started turn 1, a second
 * player has joined, and the game client comes third. The tests then stage rival claims, foreign
 * writes to the room or a departing master, run a few frames and look at the game client's board
 * and the room's values. One test reverses the roles and lets the game client run the table.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Game.Table;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

/// <summary>The game client at a table another client runs: claims, hand-over of the master's duties.</summary>
public class SharedTableTests
{
    private static string ButtonPath(int n) => TablePaths.Board + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A scripted master opens the room and starts turn 1; then the others join in order, the game client last.</summary>
    private static async Task<(TableWorld World, ScriptedPlayer Master, ScriptedPlayer Other)> GameJoinsLastAsync()
    {
        // Joining order decides the outcome of these tests: the first in the room is master, and
        // the last has the highest actor number.
        var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var master = await world.AddPlayerAsync("Mara");
        await master.JoinAsync();
        // The scripted player has no game running, so its turn must be started by hand through a
        // helper on its own connection.
        var turns = new TurnHelper(master.Rooms) { TurnDuration = 30.9f };
        turns.Turn = 1;
        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        await world.SitAsync("Venus");
        return (world, master, other);
    }

    [Fact]
    public async Task Between_two_players_who_are_not_the_master_the_higher_actor_gives_up()
    {
        var (world, _, other) = await GameJoinsLastAsync();
        await using var _ = world;
        var table = GameHandler.Instance!;
        Assert.False(world.Rooms.IsMasterClient);
        Assert.True(world.Rooms.LocalPlayer!.ActorNumber > other.Actor);

        // Both claim 20 before any frame runs. Neither is master, so the actor number decides, and
        // the game client, having joined later, gives way.
        new StepRunner(world.Host).Click(ButtonPath(20));
        other.Pick(20);
        await world.FramesAsync(3);

        Assert.DoesNotContain(20, table.ns);
        Assert.Contains(20, table.otherList);
    }

    [Fact]
    public async Task A_player_keeps_a_number_the_master_also_holds()
    {
        var (world, master, _) = await GameJoinsLastAsync();
        await using var _ = world;

        // The same collision as with another guest, but here the rival is the master, and the game
        // client keeps its pick although its actor number is higher.
        new StepRunner(world.Host).Click(ButtonPath(22));
        master.Pick(22);
        await world.FramesAsync(3);

        Assert.Contains(22, GameHandler.Instance!.ns);
    }

    [Fact]
    public async Task A_late_joiner_sees_the_others_picks_and_the_prize_the_table_published()
    {
        var (world, _, other) = await GameJoinsLastAsync();
        await using var _ = world;

        // The prize is 36 times the stake of 5, so 180 hundredths. It must read the same after the
        // foreign write of 99 below.
        Assert.Equal("1.80 Mavos", Ui.Get<Text>(TablePaths.Prize).text);
        other.Pick(9);
        // Nobody but the table writes the prize.
        other.Rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.P] = 99f });
        await world.FramesAsync(3);

        // Mara, who joined first, has index 0 among the others, so Bruno has index 1 and the
        // second colour.
        var index = world.Rooms.PlayerListOthers.ToList().FindIndex(p => p.ActorNumber == other.Actor);
        Assert.Equal(1, index);
        Assert.Equal(GameHandler.Instance!.colors[index], Ui.Get<Image>(ButtonPath(9)).color);
        Assert.Equal("1.80 Mavos", Ui.Get<Text>(TablePaths.Prize).text);
    }

    [Fact]
    public async Task A_winners_marks_stay_on_every_board_through_the_results()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        const int drawn = 17;
        // The drawn number is fixed so that the game client, master here, is sure to win.
        world.Draws.NextDraws.Enqueue(drawn);
        await world.SitAsync("Venus");
        var watcher = await world.AddPlayerAsync("Bruno");
        await watcher.JoinAsync();
        var table = GameHandler.Instance!;
        var other = Enumerable.Range(1, 36).First(n => n != drawn && world.RoomValue(RoomKeys.Mark(n)) == null);
        var player = new StepRunner(world.Host);
        player.Click(ButtonPath(drawn));
        player.Click(ButtonPath(other));
        await world.SettleAsync();

        // The win writes the last winner, a room change every board rebuilds on.
        await world.StepUntilAsync(() => table.dn != 0, 35);
        await world.StepAsync(1);

        Assert.Equal(world.AccountId, world.RoomValue(RoomKeys.LW));
        // Read through the watcher's connection, to show that the marks also remain in another
        // client's copy of the room.
        var seen = watcher.Rooms.CurrentRoom!.CustomProperties;
        Assert.True(seen.ContainsKey(RoomKeys.Mark(drawn)) && seen.ContainsKey(RoomKeys.Mark(other)));
        Assert.Equal(Color.yellow, Ui.Get<Image>(ButtonPath(other)).color);
        Assert.Equal(Color.green, Ui.Get<Image>(ButtonPath(drawn)).color);
    }

    [Fact]
    public async Task When_the_master_leaves_between_turns_the_new_master_starts_the_next()
    {
        var (world, master, other) = await GameJoinsLastAsync();
        await using var _ = world;
        // With Bruno gone, the game client is the only one left who can become master.
        other.Leave();
        await world.StepUntilAsync(() => RpsCore.over, 35);

        // The old master sits through the results and leaves just before it would raise the turn.
        await world.StepAsync(8.85);
        Assert.Equal(1, world.Turn);
        master.Leave();
        await world.StepAsync(0.3);
        Assert.True(world.Rooms.IsMasterClient);
        Assert.Equal(1, world.Turn);

        await world.StepAsync(1.0);

        Assert.Equal(2, world.Turn);
        Assert.False(RpsCore.over);
    }

    [Fact]
    public async Task A_closed_board_stays_closed_whatever_arrives()
    {
        var (world, _, other) = await GameJoinsLastAsync();
        await using var _ = world;
        other.Pick(3);
        // Under a second is left, and the board is closed by then.
        await world.StepUntilAsync(() => world.Remaining <= 0.8f, 35);

        // Releases number 3 completely, both the pick positions and the mark. On an open board
        // this would free its button, so it shows whether a late change can reopen a closed one.
        other.ClearPicks();
        other.Rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(3)] = null });
        await world.FramesAsync(3);

        var board = Ui.Find(TablePaths.Board);
        Assert.All(Enumerable.Range(0, 36), i => Assert.False(board.GetChild(i).GetComponent<Button>()!.interactable));
    }

    [Fact]
    public async Task A_joiner_shows_the_bots_the_table_seated()
    {
        var (world, master, _) = await GameJoinsLastAsync();
        await using var _ = world;
        var bots = Ui.Find(TablePaths.BotList);

        // The master writes a bot seat while the game client is only a guest and has to follow.
        master.Rooms.SetRoomProperties(new Dictionary<string, object?> { ["B1"] = 4 });
        await world.FramesAsync(2);

        // The expected seats are read back from the room and not taken from the value just
        // written. They must be five different bots, in the same order as the client's list, with
        // one visible entry each.
        var seats = RoomKeys.Seats(5).Select(k => (int)world.RoomValue(k)!).ToList();
        Assert.Equal(seats, BotsOnTable.instance!.botList);
        Assert.Equal(5, seats.Distinct().Count());
        Assert.Equal(5, Enumerable.Range(0, bots.childCount).Count(i => bots.GetChild(i).activeSelf));
    }
}
