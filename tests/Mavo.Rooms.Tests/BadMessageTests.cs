/*
 * Feeds raw JSON through RoomWire.DecodeClientFrame into a session's router, the path on which
 * parts of a message may be absent. A missing required part must produce OperationFailed and leave
 * the player where it was, while missing optional join settings must fall back to usable values.
 * RoomWorld supplies the sessions and the clock.
 */
using System.Text;
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms.Tests;

/// <summary>Messages with missing parts get the room's error message, and the sender stays connected and in its room.</summary>
public class BadMessageTests
{
    [Theory]
    [InlineData("""{"t":"join","name":"Venus","options":null,"lobby":{"name":"","kind":"Default"}}""", "join", "options")]
    [InlineData("""{"t":"join","name":"Venus","options":{},"lobby":null}""", "join", "lobby")]
    [InlineData("""{"t":"joinLobby","lobby":null}""", "joinLobby", "lobby")]
    [InlineData("""{"t":"roomProps","properties":null,"webForward":false}""", "roomProps", "properties")]
    [InlineData("""{"t":"playerProps","properties":null}""", "playerProps", "properties")]
    [InlineData("""{"name":"Venus"}""", "unknown", "type")]
    public void A_missing_part_is_answered_with_an_error_naming_it(string text, string operation, string named)
    {
        var world = new RoomWorld();
        var player = world.Connect("u1");
        // Being in Earth beforehand lets the end of the test show that the bad message neither
        // removed the player nor opened a Venus room.
        player.Join("Earth");

        foreach (var message in RoomWire.DecodeClientFrame(Encoding.UTF8.GetBytes(text))) player.Router.Handle(message);

        var failed = player.Last<OperationFailed>();
        Assert.Equal(operation, failed.Operation);
        Assert.Contains(named, failed.Message, StringComparison.Ordinal);
        var room = Assert.Single(world.Rooms());
        Assert.Equal(("Earth", 1), (room.Name, room.ActiveCount));
    }

    [Fact]
    public void A_join_without_open_and_visible_makes_a_room_others_can_find_and_enter()
    {
        var world = new RoomWorld();
        var first = world.Connect("u1");
        var second = world.Connect("u2");
        // The second player watches the lobby before the room exists, so it learns of Venus
        // through the list changes.
        second.Do(new JoinLobby(LobbyId.DefaultLobby));

        foreach (var message in RoomWire.DecodeClientFrame("""{"t":"join","name":"Venus","options":{"maxPlayers":20},"lobby":{"name":"","kind":"Default"}}"""u8))
            first.Router.Handle(message);
        // List changes are sent with a delay, so time must pass before Venus can be listed.
        world.Advance(300);
        // Taken before Join, because entering a room leaves the lobby.
        var listed = second.Listed;
        second.Join("Venus");

        Assert.Contains(listed, room => room.Name == "Venus");
        Assert.Equal(2, second.Last<RoomJoined>().Room.Players.Count);
    }
}
