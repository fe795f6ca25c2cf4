/*
 * Checks where work posted through a room handle runs once that room has closed. A seat joins and
 * leaves through the handle, which closes the first room; three more posts through the same handle
 * then record which room they reached.
 */
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class ClosedRoomWorkTests
{
    private sealed class Seat(long id) : IRoomSession
    {
        public long Id { get; } = id;
        public string UserId => "u" + Id;
        public void Send(ServerMessage message) { }
    }

    [Fact]
    public void Work_through_a_handle_whose_room_closed_goes_on_to_the_room_that_replaced_it()
    {
        using var forwarder = new WebHookForwarder(Options.Create(new RoomServerOptions()), NullLogger<WebHookForwarder>.Instance);
        var rooms = new RoomNamespace("mavo", "1", new SteppedRoomClock(), new RoomServiceSettings(), forwarder, NullLogger.Instance, queueLimit: 100);
        var seat = new Seat(1);
        var stale = rooms.GetOrCreate("Mars", LobbyId.DefaultLobby, new RoomOptions());
        Room? first = null;
        stale.Post(room => { room.Join(seat, "n"); first = room; }, create: true);
        // The only seat leaves for good, not as inactive, and that closes the room; the handle is
        // kept on purpose.
        stale.Post(room => room.Leave(seat, becomeInactive: false));
        var reached = new List<(Room Room, bool Closed)>();

        // Nothing replaced it yet: the work runs on the closed room; a join's work makes its successor.
        stale.Post(static (room, seen) => seen.Add((room, room.IsClosed)), reached);
        stale.Post(static (room, seen) => seen.Add((room, room.IsClosed)), reached, create: true);
        // Posted without create, yet it must reach the successor made by the post before it, not
        // the closed room the handle began with.
        stale.Post(room => reached.Add((room, room.IsClosed)));

        Assert.NotNull(first);
        Assert.True(first.IsClosed);
        Assert.Equal((first, true), reached[0]);
        Assert.Equal(3, reached.Count);
        Assert.NotSame(first, reached[1].Room);
        // Entries 1 and 2 name one open room, so the third post made no further room.
        Assert.Equal([(reached[1].Room, false), (reached[1].Room, false)], reached[1..]);
        Assert.Equal(1, rooms.RoomCount);
    }
}
