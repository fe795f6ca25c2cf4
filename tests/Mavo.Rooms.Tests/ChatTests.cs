/*
 * Covers chat inside a room: who receives a line, which lines are refused, and how many a player
 * may send per time window. Most tests start from TwoAtEarth, where Ana is actor 1 and Bia actor
 * 2, and send lines through Do. Accepted lines arrive as ChatMessage at each member, while
 * refusals arrive as OperationFailed at the sender. World time moves only through Advance, which
 * makes the window's edge exact.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms.Tests;

public class ChatTests
{
    private static (RoomWorld World, TestSession A, TestSession B) TwoAtEarth()
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("a", nickName: "Ana"), world.Connect("b", nickName: "Bia"));
        a.Join("Earth"); b.Join("Earth");
        // Clearing the join traffic lets a test claim that a member received nothing at all.
        a.Received.Clear(); b.Received.Clear();
        return (world, a, b);
    }

    [Fact]
    public void A_line_reaches_every_member_the_sender_too_in_room_order_with_the_senders_nickname()
    {
        var (_, a, b) = TwoAtEarth();

        a.Do(new SendChat("  oi, boa sorte  "));
        b.Do(new SendChat("<color=red>valeu</color>"));

        // Outer spaces are trimmed but markup passes unchanged, and both members see the same
        // order.
        foreach (var member in new[] { a, b })
            Assert.Equal([new ChatMessage(1, "Ana", "oi, boa sorte"), new ChatMessage(2, "Bia", "<color=red>valeu</color>")], member.All<ChatMessage>());
    }

    /// <summary>
    /// One entry per reason: empty, only spaces, 201 characters, a line break, and a control
    /// character.
    /// </summary>
    public static TheoryData<string> RefusedLines => new() { "", "   ", new string('x', 201), "two\nlines", "bell\u0007" };

    [Theory]
    [MemberData(nameof(RefusedLines))]
    public void A_line_that_is_empty_too_long_or_not_one_plain_line_is_refused_to_its_sender_only(string text)
    {
        var (_, a, b) = TwoAtEarth();

        a.Do(new SendChat(text));

        Assert.Equal(("chat", RoomErrorCodes.ChatRefused), (a.Last<OperationFailed>().Operation, a.Last<OperationFailed>().Code));
        Assert.Empty(a.All<ChatMessage>());
        Assert.Empty(b.Received);
    }

    [Fact]
    public void Each_player_has_a_budget_of_lines_per_window_that_others_do_not_use_up()
    {
        var (world, a, b) = TwoAtEarth();
        var settings = new RoomServiceSettings();

        // One line more than the budget, so the last is refused while the earlier ones go through.
        for (var i = 0; i < settings.ChatLinesPerWindow + 1; i++) a.Do(new SendChat("line " + i));
        b.Do(new SendChat("mine"));

        // Filtering on actor 1 leaves out Bia's line, which Ana receives too.
        Assert.Equal(settings.ChatLinesPerWindow, a.All<ChatMessage>().Count(m => m.Actor == 1));
        Assert.Equal(RoomErrorCodes.ChatRefused, a.Last<OperationFailed>().Code);
        Assert.Equal("mine", b.All<ChatMessage>().Last().Text);

        // One millisecond short of the window the line is still refused; the next millisecond
        // completes the window and frees the budget.
        world.Advance(settings.ChatWindowMs - 1);
        a.Do(new SendChat("too soon"));
        world.Advance(1);
        a.Do(new SendChat("again"));

        // Where keeps the texts that Bia never received, so only "too soon" may remain.
        Assert.Equal(["too soon"], new[] { "too soon", "again" }.Where(t => b.All<ChatMessage>().All(m => m.Text != t)));
    }

    [Fact]
    public void The_budget_stays_with_the_player_when_it_comes_back_on_a_new_connection()
    {
        var (world, a, _) = TwoAtEarth();
        var settings = new RoomServiceSettings();
        // Uses up exactly the budget without a refusal, so the later refusal proves that the count
        // was carried over.
        for (var i = 0; i < settings.ChatLinesPerWindow; i++) a.Do(new SendChat("line " + i));

        // The same user id on a second session, which then takes over the place in Earth by
        // rejoining.
        var again = world.Connect("a", nickName: "Ana");
        again.Do(new RejoinRoom("Earth"));
        again.Do(new SendChat("one more"));

        Assert.Equal(RoomErrorCodes.ChatRefused, again.Last<OperationFailed>().Code);
    }

    [Fact]
    public void Outside_a_room_there_is_no_chat()
    {
        var world = new RoomWorld();
        var a = world.Connect("a");

        a.Do(new SendChat("hello"));

        Assert.Equal(RoomErrorCodes.NotInRoom, a.Last<OperationFailed>().Code);
    }
}
