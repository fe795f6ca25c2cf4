/*
 * Checks how bots pick, sit and are shown, mostly by playing real turns in a TableWorld whose
 * clock is stepped. Draws are queued before the player sits, because sitting starts the first turn
 * and the turns use the queue in order. Steering is judged on turn 2, from the picks on the board
 * shortly before the close. The lobby labels are tested without a world, on a bare component.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Table;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class BotsTests
{
    /// <summary>The bots' picks of turn 2 as the board shows them before the close; the table draws 36 that turn.</summary>
    private static async Task<List<int>> BotPicksOfTurnTwoAimedAt36Async(TableWorld world)
    {
        var table = GameHandler.Instance!;
        // Turn 1 has to be played out first, as it uses up the queued 5; the 36 belongs to turn 2.
        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.StepUntilAsync(() => world.Turn == 2, 10);
        var picks = new List<int>();
        await world.StepUntilAsync(() =>
        {
            // Overwritten on each step with a copy, so the result is the board as it stood when
            // less than 11 s remained, and later changes to the live list don't reach it.
            picks = table.botList.ToList();
            return world.Remaining < 11f;
        }, 35);
        return picks;
    }

    [Fact]
    public async Task Club_bots_at_100_percent_aim_one_pick_at_the_drawn_number()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        world.Draws.NextDraws.Enqueue(5);
        world.Draws.NextDraws.Enqueue(36);
        await ClubSeat.SitAsync(world, bots: 3, botWinPercentage: 100);

        var picks = await BotPicksOfTurnTwoAimedAt36Async(world);

        Assert.Contains(36, picks);
        // The picks were read with about 11 s left; under 9.5 s the room holds the drawn number,
        // which confirms that 36 really was the target.
        await world.StepUntilAsync(() => world.Remaining < 9.5f, 2);
        Assert.Equal(36, world.RoomValue(RoomKeys.DN));
    }

    [Fact]
    public async Task Public_bots_never_steer_and_never_pick_36()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        world.Draws.NextDraws.Enqueue(5);
        world.Draws.NextDraws.Enqueue(36);
        await world.SitAsync("Mars");

        var picks = await BotPicksOfTurnTwoAimedAt36Async(world);

        // Without this an empty list would pass the next check.
        Assert.NotEmpty(picks);
        Assert.DoesNotContain(36, picks);
    }

    [Fact]
    public async Task Seats_are_distinct_and_shown_to_a_later_joiner()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Mars");
        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync("Mars");

        // Read through the second client's room, which proves that the seats reach someone who
        // joins later. A seat that is null or not an int makes the cast throw.
        var seats = BotsOnTable.instance!.BotKeys.Select(k => other.Rooms.CurrentRoom!.CustomProperties[k]).Cast<int>().ToList();

        Assert.Equal(6, seats.Count);
        Assert.Equal(6, seats.Distinct().Count());
        var bots = Ui.Find(TablePaths.BotList);
        // Counts active rows, since the list's children may include hidden ones.
        Assert.Equal(6, Enumerable.Range(0, bots.childCount).Count(i => bots.GetChild(i).activeSelf));
    }

    [Fact]
    public void Lobby_labels_count_the_bots_of_each_public_table()
    {
        _ = new HeadlessHost();
        var lobby = new GameObject("Lobby");
        // Kept inactive until the eight labels are in place, because activating it is what fills
        // them.
        lobby.SetActive(false);
        var counts = lobby.AddComponent<BotCountForTable>();
        for (var i = 0; i < 8; i++) counts.PlayerInfo[i] = new GameObject("Label" + i, lobby).AddComponent<Text>();
        lobby.SetActive(true);

        Assert.Equal("5 Players - Now", counts.PlayerInfo[0]!.text);
        Assert.Equal("6 Players - Now", counts.PlayerInfo[2]!.text);
        // Three players on top of the six shown before make 9. The label changes when Set runs,
        // which also picks up the language.
        counts.n[2] = 3;
        Prefs.SetInt(Mavo.Game.Data.PrefKeys.Lang, 1);
        counts.Set();
        Assert.Equal("9 Jogadores na mesa", counts.PlayerInfo[2]!.text);
    }

    [Fact]
    public async Task The_reveal_number_spins_until_the_draw_and_then_shows_it()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        await world.StepUntilAsync(() => Ui.Find(TablePaths.DrawPanel).activeSelf, 35);
        var reveal = Ui.Get<Text>(TablePaths.NumberText);

        var shown = new HashSet<string>();
        await world.StepUntilAsync(() =>
        {
            // A set keeps distinct texts: a label that stood still would leave one entry, so more
            // than two means it was spinning.
            shown.Add(reveal.text);
            return NumberAnim.draw;
        }, 4);
        // Gives the label time to settle on the drawn number after the draw flag is set.
        await world.StepAsync(0.6);

        Assert.True(shown.Count > 2);
        Assert.Equal(world.RoomValue(RoomKeys.DN)!.ToString(), reveal.text);
    }
}
