/*
 * Covers a player's place in a room: numbering, mastership, leaving, rejoining, expiry and the
 * reasons for refusing entry. Sessions from RoomWorld.Connect stand for connections and the id
 * passed in is the user, so two sessions with one id act as one user coming back. Do, Join and
 * Router.Closed drive the service, and the messages each session received are then checked. Times
 * to live depend on the world's clock, which the tests step to either side of a limit.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms.Tests;

public class MembershipTests
{
    [Fact]
    public void Actor_numbers_count_up_and_the_lowest_active_player_is_master()
    {
        var world = new RoomWorld();
        var players = new[] { world.Connect("a"), world.Connect("b"), world.Connect("c") };
        foreach (var p in players) p.Join("Earth");

        Assert.Equal([1, 2, 3], players.Select(p => p.Actor));
        // Single also proves that each player got exactly one RoomJoined.
        Assert.All(players, p => Assert.Equal(1, p.Received.OfType<RoomJoined>().Single().Room.MasterActor));
    }

    [Fact]
    public void When_the_master_leaves_the_others_are_told_the_new_master_after_it_left()
    {
        var world = new RoomWorld();
        var (a, b, c) = (world.Connect("a"), world.Connect("b"), world.Connect("c"));
        a.Join("Earth"); b.Join("Earth"); c.Join("Earth");
        // Drops the join messages so that the check below sees only what the master's leaving
        // caused.
        b.Received.Clear(); c.Received.Clear();

        a.Do(new LeaveRoom(BecomeInactive: true));

        foreach (var other in new[] { b, c })
            Assert.Collection(other.Received,
                m => Assert.Equal(1, Assert.IsType<PlayerLeft>(m).Actor),
                m => Assert.Equal(2, Assert.IsType<MasterChanged>(m).MasterActor));
        Assert.IsType<RoomLeft>(a.Received.Last());
    }

    [Fact]
    public void A_vanished_client_is_removed_and_its_room_told()
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Earth"); b.Join("Earth");

        // The connection closes without a LeaveRoom, as when a client crashes.
        b.Router.Closed();

        Assert.Equal(2, a.Last<PlayerLeft>().Actor);
        Assert.Equal(1, Assert.Single(world.Rooms()).ActiveCount);
    }

    [Fact]
    public void A_user_still_listed_gets_32749_and_rejoin_takes_the_place_over()
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Mars"); b.Join("Mars");
        b.SetPlayer("PN0", 12);
        // The first session of b is still open, so the service sees the user twice.
        var bAgain = world.Connect("b");

        // A plain join is refused while the user is listed; only RejoinRoom may claim the existing
        // place.
        bAgain.Join("Mars");
        Assert.Equal(RoomErrorCodes.UserAlreadyInRoom, bAgain.Last<JoinFailed>().Code);

        bAgain.Do(new RejoinRoom("Mars"));
        var snapshot = bAgain.Last<RoomJoined>().Room;
        Assert.Equal(2, snapshot.LocalActor);
        Assert.Equal(12, snapshot.Players.Single(p => p.Actor == 2).Properties.Single().Value);
        // The old session is told that it left, and the count stays at 2 because the place was
        // taken over, not added.
        Assert.IsType<RoomLeft>(b.Received.Last());
        Assert.Equal(2, Assert.Single(world.Rooms()).ActiveCount);
    }

    [Fact]
    public void An_inactive_player_within_its_time_to_live_rejoins_with_its_actor_and_properties()
    {
        // The default settings cut a player's time to live to 0, so the 1000 ms asked for here
        // needs a world that allows longer times.
        var world = new RoomWorld(RoomWorld.LongerTimesToLive());
        var options = new RoomOptions { PlayerTtlMs = 1000 };
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Club", options); b.Join("Club", options);
        a.SetPlayer("PN0", 5);
        a.Do(new LeaveRoom(BecomeInactive: true));
        Assert.True(b.Last<PlayerLeft>().Inactive);
        // An inactive player cannot be master, so the role passes to actor 2 although actor 1
        // keeps its place.
        Assert.Equal(2, b.Last<MasterChanged>().MasterActor);

        // One millisecond before expiry the place is still held: Join is refused and RejoinRoom
        // succeeds.
        world.Advance(999);
        a.Join("Club", options);
        Assert.Equal(RoomErrorCodes.UserAlreadyInRoom, a.Last<JoinFailed>().Code);
        a.Do(new RejoinRoom("Club"));

        Assert.Equal(1, a.Actor);
        Assert.Equal(1, b.Last<PlayerEntered>().Player.Actor);
        // Back in the room, actor 1 is again the lowest active number and regains the role from
        // actor 2.
        Assert.Equal(1, b.Last<MasterChanged>().MasterActor);
        Assert.Equal(5, a.Last<RoomJoined>().Room.Players.Single(p => p.Actor == 1).Properties.Single().Value);
    }

    [Fact]
    public void An_inactive_player_past_its_time_to_live_is_gone_and_joins_afresh()
    {
        var world = new RoomWorld(RoomWorld.LongerTimesToLive());
        var options = new RoomOptions { PlayerTtlMs = 1000 };
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Club", options); b.Join("Club", options);
        a.Do(new LeaveRoom(BecomeInactive: true));

        // At exactly 1000 ms the place is already gone, so the limit itself counts as expired.
        world.Advance(1000);
        a.Do(new RejoinRoom("Club"));
        Assert.Equal(RoomErrorCodes.NotListedInRoom, a.Last<JoinFailed>().Code);
        a.Join("Club", options);
        // Numbers are not reused: 1 and 2 were given out, so the returning user becomes 3.
        Assert.Equal(3, a.Actor);
    }

    /// <summary>
    /// With 600 ms the room is there at 599 and gone at 600; with 0 it goes as soon as it is empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(600, 599, true)]
    [InlineData(600, 600, false)]
    public void An_empty_room_outlives_its_last_player_by_its_time_to_live(int ttlMs, int waitMs, bool stillThere)
    {
        var world = new RoomWorld();
        var a = world.Connect("a");
        a.Join("Venus", new RoomOptions { EmptyRoomTtlMs = ttlMs });
        // The property marks this particular room. If b finds it, b entered the old Venus; if not,
        // its join created a new one.
        a.SetRoom("LW", "abc");
        a.Do(new LeaveRoom(BecomeInactive: true));

        world.Advance(waitMs);

        Assert.Equal(stillThere, world.Rooms().Count == 1);
        var b = world.Connect("b");
        b.Join("Venus");
        Assert.Equal(stillThere, b.Last<RoomJoined>().Room.Properties.Any(p => p.Key == "LW"));
    }

    [Fact]
    public void A_full_room_refuses_another_player()
    {
        var world = new RoomWorld();
        var options = new RoomOptions { MaxPlayers = 2 };
        world.Connect("a").Join("T", options);
        world.Connect("b").Join("T", options);
        var c = world.Connect("c");

        c.Join("T", options);

        Assert.Equal(RoomErrorCodes.RoomFull, c.Last<JoinFailed>().Code);
    }

    [Fact]
    public void A_room_created_closed_takes_its_creator_and_refuses_others()
    {
        var world = new RoomWorld();
        // Closed applies to later entrants; the creator still gets in as actor 1.
        var options = new RoomOptions { IsOpen = false };
        var (a, b) = (world.Connect("a"), world.Connect("b"));

        a.Join("Private", options);
        b.Join("Private", options);

        Assert.Equal(1, a.Actor);
        Assert.Equal(RoomErrorCodes.RoomClosed, b.Last<JoinFailed>().Code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void User_ids_reach_others_only_where_the_room_publishes_them(bool publish)
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("acc-a"), world.Connect("acc-b"));
        var options = new RoomOptions { PublishUserId = publish };
        a.Join("L", options); b.Join("L", options);

        Assert.Equal(publish ? "acc-b" : null, a.Last<PlayerEntered>().Player.UserId);
        var seenByB = b.Last<RoomJoined>().Room.Players;
        Assert.Equal(publish ? "acc-a" : null, seenByB.Single(p => p.Actor == 1).UserId);
        // A player sees its own id in both cases; publishing decides only whether others see it.
        Assert.Equal("acc-b", seenByB.Single(p => p.Actor == 2).UserId);
    }

    [Fact]
    public void Clients_of_different_versions_never_meet()
    {
        var world = new RoomWorld();
        // Both join a room named Mars, but the version separates them, so each is actor 1 in a
        // room of its own.
        var (v1, v2) = (world.Connect("a", appVersion: "1"), world.Connect("b", appVersion: "2"));
        v1.Join("Mars"); v2.Join("Mars");

        Assert.Equal(1, v1.Actor);
        Assert.Equal(1, v2.Actor);
        Assert.Empty(v1.All<PlayerEntered>());
    }

    [Fact]
    public void Joiners_follow_the_master_screen_and_only_the_master_sets_it()
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Mars"); b.Join("Mars");

        a.Do(new LoadScreen("Table"));
        // b is not master, so this is refused and the room's screen stays Table.
        b.Do(new LoadScreen("Club"));
        var c = world.Connect("c");
        c.Join("Mars");

        Assert.Equal("Table", b.Last<ScreenChanged>().Screen);
        Assert.Equal(RoomErrorCodes.InvalidOperation, b.Last<OperationFailed>().Code);
        // The master who set the screen gets no ScreenChanged, while c, who joins later, reads it
        // from the room snapshot.
        Assert.Empty(a.All<ScreenChanged>());
        Assert.Equal("Table", c.Last<RoomJoined>().Room.Screen);
    }

    [Fact]
    public void Thousands_of_connects_and_disconnects_leave_no_rooms_players_or_lobbies()
    {
        var world = new RoomWorld();
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(5);
        for (var i = 0; i < 3000; i++)
        {
            // Only 50 users, 30 rooms and 20 lobbies for 3000 rounds, so names collide often and
            // refused joins are part of the mix.
            var s = world.Connect("u" + random.Next(50));
            s.Do(new JoinLobby(new LobbyId("club" + random.Next(20), LobbyKind.Sql)));
            s.Join("t" + random.Next(30), new RoomOptions { EmptyRoomTtlMs = random.Next(2) * 600, PlayerTtlMs = random.Next(2) * 100 },
                new LobbyId("club" + random.Next(20), LobbyKind.Sql));
            if (random.Next(2) == 0) s.Do(new LeaveRoom(random.Next(2) == 0));
            // About half the rounds close without leaving first, which covers both ways out of a
            // room.
            s.Router.Closed();
            if (i % 100 == 0) world.Advance(10);
        }

        // Longer than the largest time asked for, 600 ms, so nothing may still be waiting to
        // expire.
        world.Advance(1000);

        Assert.Empty(world.Rooms());
        // Lobbies must go too once they have neither members nor rooms, or each new club name
        // would add one for good.
        Assert.Empty(world.Host.Lobbies("mavo", "1"));
    }
}
