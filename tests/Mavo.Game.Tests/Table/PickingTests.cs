/*
 * Exercises picking and withdrawing numbers on a public table, and how picks by the player, other
 * players and bots appear on the board. SeatedAsync gives a world with the player already at the
 * table. Clicks go through a StepRunner, after which a test lets the world settle or run some
 * frames. Results are then checked in three places that must agree: GameHandler's own list, the
 * properties shared through the room, and the buttons on screen. FreeNumbers chooses numbers from
 * the high end of the board.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class PickingTests
{
    private static string ButtonPath(int n) => TablePaths.Board + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The world is handed over open, so the caller must dispose of it; the tests do so by binding
    /// it to an await using variable straight away.
    /// </summary>
    private static async Task<(TableWorld World, StepRunner Player)> SeatedAsync()
    {
        var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        return (world, new StepRunner(world.Host));
    }

    /// <summary>
    /// Reads the player's published pick at a position counted from 0, or null when nothing is
    /// published there.
    /// </summary>
    private static object? Mine(TableWorld world, int position) =>
        world.Rooms.LocalPlayer!.CustomProperties.TryGetValue(PlayerKeys.PN(position), out var v) ? v : null;

    [Fact]
    public async Task A_pick_is_published_as_pick_positions_and_a_number_mark()
    {
        var (world, player) = await SeatedAsync();
        await using var _ = world;
        var number = FreeNumbers(world).First();

        player.Click(ButtonPath(number));
        await world.SettleAsync();

        // The pick must show up as the local list, as the player's property at position 0 and as a
        // mark of 1 on the room.
        Assert.Equal([number], GameHandler.Instance!.ns);
        Assert.Equal(number, Mine(world, 0));
        Assert.Equal(1, world.RoomValue(RoomKeys.Mark(number)));
        Assert.Equal(Color.yellow, Ui.Get<Image>(ButtonPath(number)).color);
        // A player with a stake on the board cannot leave, so the leave button is off while a pick
        // stands.
        Assert.False(Ui.Get<Button>(TablePaths.Leave).interactable);
        // The balance of 100.00 less one stake of 0.05, deducted from the display as soon as the
        // number is picked.
        Assert.Equal("Mavo: 99.95", Ui.Get<Text>(TablePaths.MavoText).text);
        var items = Ui.Find(TablePaths.MyNumbers);
        // The list also holds inactive items, so only an active one carrying this number counts.
        Assert.Contains(Enumerable.Range(0, items.childCount).Select(items.GetChild),
            item => item.activeSelf && item.GetChild(0).GetComponent<Text>()!.text == number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Withdrawals_publish_the_remaining_picks_from_position_zero()
    {
        var (world, player) = await SeatedAsync();
        await using var _ = world;
        var free = FreeNumbers(world).Take(3).ToArray();
        foreach (var n in free) player.Click(ButtonPath(n));

        // A second click on a held number withdraws it.
        player.Click(ButtonPath(free[0]));
        player.Click(ButtonPath(free[1]));
        await world.SettleAsync();

        Assert.Equal([free[2]], GameHandler.Instance!.ns);
        // The remaining pick moves down to fill the gap. If the three numbers were 36, 35 and 34,
        // then 34 was published at position 2 and must now be at position 0, with positions 1 and
        // 2 empty.
        Assert.Equal(free[2], Mine(world, 0));
        Assert.Null(Mine(world, 1));
        Assert.Null(Mine(world, 2));
        Assert.Null(world.RoomValue(RoomKeys.Mark(free[0])));
        Assert.Null(world.RoomValue(RoomKeys.Mark(free[1])));
        // A withdrawn number goes back to being open for picking.
        Assert.True(Ui.Get<Button>(ButtonPath(free[0])).interactable);
    }

    [Fact]
    public async Task A_fifth_pick_is_refused_and_changes_nothing()
    {
        var (world, player) = await SeatedAsync();
        await using var _ = world;
        var free = FreeNumbers(world).Take(5).ToArray();
        foreach (var n in free.Take(4)) player.Click(ButtonPath(n));

        // Four picks are the limit here, so this click must leave no trace: no list entry, no mark
        // and nothing at position 4, only the message.
        player.Click(ButtonPath(free[4]));
        await world.SettleAsync();

        Assert.Equal(free.Take(4), GameHandler.Instance!.ns);
        Assert.Null(world.RoomValue(RoomKeys.Mark(free[4])));
        Assert.Null(Mine(world, 4));
        Assert.Equal("You Have Chosen Maximum Numbers", Ui.Get<Text>(TablePaths.Status).text);
    }

    [Fact]
    public async Task Without_credit_a_pick_is_refused()
    {
        var (world, player) = await SeatedAsync();
        await using var _ = world;
        // An amount of 5 pays for exactly one stake of 0.05. Show is called so that the table
        // works from the new amount before the clicks.
        TableManager.amount = 5;
        TableManager.instance!.Show();
        var free = FreeNumbers(world).Take(2).ToArray();

        player.Click(ButtonPath(free[0]));
        player.Click(ButtonPath(free[1]));
        await world.SettleAsync();

        Assert.Equal([free[0]], GameHandler.Instance!.ns);
        Assert.Null(world.RoomValue(RoomKeys.Mark(free[1])));
        Assert.Equal("You do not have credit to bet more numbers", Ui.Get<Text>(TablePaths.Status).text);
    }

    [Fact]
    public async Task A_mark_nobody_holds_is_removed_at_once()
    {
        var (world, _) = await SeatedAsync();
        await using var __ = world;
        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        var free = FreeNumbers(world).First();

        // Bruno sets the mark without publishing a pick, so no player stands behind it and the
        // table has to take it away again.
        other.Rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(free)] = 1 });
        await world.FramesAsync(3);

        Assert.Null(world.RoomValue(RoomKeys.Mark(free)));
        Assert.True(Ui.Get<Button>(ButtonPath(free)).interactable);
    }

    [Fact]
    public async Task Other_players_picks_show_in_their_colour_and_bots_in_their_seats_colour()
    {
        var (world, _) = await SeatedAsync();
        await using var __ = world;
        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        var free = FreeNumbers(world).First();

        other.Pick(free);
        await world.FramesAsync(3);

        var table = GameHandler.Instance!;
        // Bruno is the first other player, hence colour 0.
        Assert.Equal(table.colors[0], Ui.Get<Image>(ButtonPath(free)).color);
        Assert.False(Ui.Get<Button>(ButtonPath(free)).interactable);
        // Held, not off: drawn at full strength, like the owner's chip in the list.
        Assert.Equal(SelectionState.Normal, Ui.Get<Button>(ButtonPath(free)).lookState);
        Assert.Contains(free, table.otherList);
        var chip = Ui.Find(TablePaths.PlayerList).children.Single(i => i.activeSelf);
        Assert.Equal(table.colors[0], chip.GetComponent<Image>()!.color);

        await world.StepUntilAsync(() => table.botList.Count > 0, 20);
        var botNumber = table.botList[0];
        // A bot's colour goes by its seat: the number leads to the bot's key, and the key's index
        // in BotKeys is the index into botcolors.
        var seat = BotsOnTable.instance!.BotKeys.IndexOf(table.GetBotKey(botNumber)!);
        Assert.Equal(table.botcolors[seat], Ui.Get<Image>(ButtonPath(botNumber)).color);
        Assert.False(Ui.Get<Button>(ButtonPath(botNumber)).interactable);
        Assert.Equal(SelectionState.Normal, Ui.Get<Button>(ButtonPath(botNumber)).lookState);

        // When the board closes the free numbers grey; the held ones keep their colour.
        await world.StepUntilAsync(() => RpsCore.instance!.BoardClosed, 35);
        await world.FramesAsync(1);
        // FreeNumbers looks only at the room's marks, so numbers in the table's bot list are
        // excluded here as well.
        var stillFree = FreeNumbers(world).First(n => !table.botList.Contains(n));
        Assert.Equal(SelectionState.Disabled, Ui.Get<Button>(ButtonPath(stillFree)).lookState);
        Assert.Equal(SelectionState.Normal, Ui.Get<Button>(ButtonPath(free)).lookState);
    }

    [Fact]
    public async Task The_master_drops_its_pick_when_another_player_holds_the_number()
    {
        var (world, player) = await SeatedAsync();
        await using var _ = world;
        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        var free = FreeNumbers(world).First();
        // The outcome below applies to the master, so the test first makes sure that this client
        // is it.
        Assert.True(world.Rooms.IsMasterClient);

        // Both picks are made with no frame between them, so the two players hold the same number
        // when the table next looks.
        player.Click(ButtonPath(free));
        other.Pick(free);
        await world.FramesAsync(3);

        Assert.DoesNotContain(free, GameHandler.Instance!.ns);
        Assert.Null(Mine(world, 0));
        Assert.Equal(GameHandler.Instance.colors[0], Ui.Get<Image>(ButtonPath(free)).color);
        // The mark stays although the master gave the number up, because Bruno still holds it;
        // removing it would show a taken number as free.
        Assert.Equal(1, world.RoomValue(RoomKeys.Mark(free)));
        // The dropped pick was the only one, so the player may leave again.
        Assert.True(Ui.Get<Button>(TablePaths.Leave).interactable);
    }

    /// <summary>Numbers nobody holds now and no bot is likely to take in the next frames.</summary>
    public static IEnumerable<int> FreeNumbers(TableWorld world) =>
        Enumerable.Range(1, 36).Where(n => world.RoomValue(RoomKeys.Mark(n)) == null).Reverse();

    /// <summary>
    /// The keys follow the state of the leave button: with no pick they leave the room, and with a
    /// pick on the board they do nothing.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.L, false, true)]
    [InlineData(KeyCode.L, true, false)]
    [InlineData(KeyCode.Escape, false, true)]
    [InlineData(KeyCode.Escape, true, false)]
    public async Task Keys_L_and_Escape_leave_only_when_the_leave_button_would(KeyCode key, bool withPick, bool leaves)
    {
        var (world, player) = await SeatedAsync();
        await using var _ = world;
        if (withPick)
        {
            player.Click(ButtonPath(FreeNumbers(world).First()));
            await world.SettleAsync();
        }

        player.Press(key);
        await world.FramesAsync(3);

        Assert.Equal(leaves, !world.Rooms.InRoom);
    }
}
