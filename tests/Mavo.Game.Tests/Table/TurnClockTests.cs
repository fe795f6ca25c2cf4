/*
 * Measures one turn from open board to next turn on the manual clock, and checks that the drawn
 * number is published only after the board has closed. Both tests seat a client with TableWorld,
 * step time and watch the room's values beside the game's own state.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Table;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class TurnClockTests
{
    [Fact]
    public async Task A_turn_runs_on_the_shared_clock_from_picks_to_the_next_turn()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var table = GameHandler.Instance!;
        var clock = RpsCore.instance!;
        Assert.Equal(1, world.Turn);
        Assert.Equal(30.9f, clock.turnHelper!.TurnDuration, 3);

        var start = world.Host.Clock.Seconds;
        var seen = new Dictionary<string, double>();
        // Keeps only the first moment at which something was true, in seconds since the start.
        void Mark(string what, bool now)
        {
            if (now && !seen.ContainsKey(what)) seen[what] = world.Host.Clock.Seconds - start;
        }
        var drawPanel = Ui.Find(TablePaths.DrawPanel);
        var triggers = 0;
        var wasShown = false;
        while (world.Host.Clock.Seconds - start < 41)
        {
            await world.StepAsync(0.05, 0.05f);
            var board = Ui.Find(TablePaths.Board);
            Mark("close", Enumerable.Range(0, 36).All(i => !board.GetChild(i).GetComponent<Button>()!.interactable) && world.Turn == 1);
            Mark("dn", world.RoomValue(RoomKeys.DN) is int);
            // Counts each change from hidden to shown, so a panel opening twice would be noticed.
            if (drawPanel.activeSelf && !wasShown) triggers++;
            wasShown = drawPanel.activeSelf;
            Mark("trigger", drawPanel.activeSelf);
            Mark("reveal", NumberAnim.draw);
            Mark("settle", table.dn != 0);
            Mark("over", RpsCore.over);
            // The panel is also hidden before the draw, so this counts only after it has been seen
            // open.
            Mark("resets", seen.ContainsKey("trigger") && !drawPanel.activeSelf);
            Mark("next", world.Turn == 2);
        }

        var all = string.Join(", ", seen.Select(p => p.Key + "=" + p.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        // The board closes 10 seconds before the end of the turn: 30.9 - 10 = 20.9. The full list
        // of times is the failure message.
        Assert.True(Math.Abs(seen["close"] - 20.9) < 0.1, all);
        // The table publishes the number within a tick or two of the close, once the turn is kept.
        Assert.InRange(seen["dn"], 20.85, 21.05);
        Assert.Equal(29.9, seen["trigger"], 1);
        Assert.Equal(30.9, seen["over"], 1);
        Assert.Equal(32.9, seen["reveal"], 1);
        Assert.Equal(33.4, seen["settle"], 1);
        Assert.Equal(38.9, seen["resets"], 1);
        Assert.Equal(39.7, seen["next"], 1);
        Assert.Equal(1, triggers);
    }

    [Fact]
    public async Task The_next_drawn_number_stays_secret_until_the_board_closes()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");

        // Waits for turn 2 with the previous number cleared, so that a number seen later must
        // belong to this turn.
        await world.StepUntilAsync(() => world.Turn == 2 && world.RoomValue(RoomKeys.DN) == null, 45);
        var commitment = (string)world.RoomValue(RoomKeys.DH)!;

        // With 10.5 seconds left the turn is 20.4 seconds old, just before the close at 20.9; with
        // 9.5 left it is 21.4, just after.
        await world.StepUntilAsync(() => world.Remaining <= 10.5f, 25);
        Assert.Null(world.RoomValue(RoomKeys.DN));
        await world.StepUntilAsync(() => world.Remaining <= 9.5f, 2);
        var drawn = (int)world.RoomValue(RoomKeys.DN)!;
        await world.StepUntilAsync(() => RpsCore.over, 12);
        await world.StepAsync(0.2);
        // The commitment was read before the number was known. Checking it against the number and
        // the value published by the end of the turn shows that the number was not changed in
        // between.
        Assert.True(DrawCommitment.Verify(commitment, drawn, world.RoomValue(RoomKeys.DS) as string));
    }
}
