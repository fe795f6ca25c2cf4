/*
 * Sends chat in both directions between the game client and a scripted player and checks the
 * drawer's lines, empty hint, entry field and notice. Lines typed by the runner reach the drawer
 * only after a frame has run.
 */
using Mavo.Engine;
using Mavo.Game.Table;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Table;

/// <summary>The chat drawer carries the table's chat through the room service.</summary>
public class TableChatTests
{
    [Fact]
    public async Task Lines_of_the_rooms_players_show_newest_at_the_bottom_as_typed_and_enter_sends_mine()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        Assert.True(Ui.Find(TablePaths.ChatEmpty).activeSelf);

        // The tags must appear as plain characters and not turn the text bold, hence the
        // comparison with shownText below.
        other.Rooms.SendChat("<b>boa</b> sorte");
        await world.FramesAsync(2);
        var runner = new StepRunner(world.Host);
        // The spaces at both ends are cut off before sending, while the one inside the line stays.
        runner.Type(TablePaths.ChatEntry, "  valeu, cl!  ");
        // The keys of "l" and "c" typed into the chat neither leave the table nor reconnect.
        runner.Press(KeyCode.L).Press(KeyCode.C).Press(KeyCode.Return);
        await world.FramesAsync(2);
        Assert.True(world.Rooms.InRoom);

        Assert.Equal("Bruno: <b>boa</b> sorte\nAna: valeu, cl!", Ui.Get<Text>(TablePaths.ChatLines).shownText);
        Assert.False(Ui.Find(TablePaths.ChatEmpty).activeSelf);
        // Sending empties the entry, ready for the next line.
        Assert.Equal("", Ui.Get<InputField>(TablePaths.ChatEntry).text);
    }

    [Fact]
    public async Task A_player_past_the_chat_budget_is_told_to_wait_and_the_line_is_not_shown()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var runner = new StepRunner(world.Host);

        // Six lines with a single frame between them exceed the budget. The sixth must not appear
        // among the lines, and the notice asks the player to slow down.
        for (var i = 1; i <= 6; i++)
        {
            runner.Type(TablePaths.ChatEntry, "line " + i, submit: true);
            await world.FramesAsync(1);
        }

        Assert.DoesNotContain("line 6", Ui.Get<Text>(TablePaths.ChatLines).text);
        Assert.StartsWith("Slow down", Ui.Get<Text>(TablePaths.ChatNotice).text);
    }
}
