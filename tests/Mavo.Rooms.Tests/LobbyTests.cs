/*
 * Checks what lobby members are told about rooms and which limits the service puts on creating
 * them. A member gets LobbyJoined and one full RoomList, and after that RoomListChanged messages
 * that gather changes over a short interval; the sessions' Listed shows the resulting list. Tests
 * therefore advance the world's clock before they read changes. The later tests cover capped times
 * to live and the number of rooms a connection may create.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms.Tests;

public class LobbyTests
{
    private static readonly LobbyId ClubLobby = new("Lions", LobbyKind.Sql);

    [Fact]
    public void A_lobby_lists_its_own_visible_rooms_with_counts()
    {
        var world = new RoomWorld();
        var watcher = world.Connect("w");
        watcher.Do(new JoinLobby(ClubLobby));
        world.Connect("a").Join("alpha", lobby: ClubLobby);
        world.Connect("b").Join("alpha", lobby: ClubLobby);
        world.Connect("c").Join("hidden", new RoomOptions { IsVisible = false }, ClubLobby);
        world.Connect("d").Join("Mars");
        // Same name but another kind: a lobby is identified by both, so beta must not show up in
        // the watched list.
        world.Connect("e").Join("beta", lobby: new LobbyId("Lions", LobbyKind.Default));

        world.Advance(250);

        Assert.Equal(ClubLobby, watcher.Last<RoomList>().Lobby);
        Assert.All(watcher.All<RoomListChanged>(), change => Assert.Equal(ClubLobby, change.Lobby));
        Assert.Equal([new RoomInfo("alpha", 2, 20, true, true)], watcher.Listed);
        // A removal notice would also give away the hidden room's name, so that is ruled out too.
        Assert.DoesNotContain(watcher.All<RoomListChanged>().SelectMany(c => c.Removed), name => name == "hidden");
    }

    [Fact]
    public void A_new_member_gets_the_list_at_once_and_changes_come_coalesced()
    {
        var world = new RoomWorld();
        world.Connect("a").Join("Venus");
        var watcher = world.Connect("w");

        watcher.Do(new JoinLobby(LobbyId.DefaultLobby));
        // The order matters: the confirmation comes first and the full list directly after it,
        // without any time passing.
        Assert.IsType<LobbyJoined>(watcher.Received[0]);
        Assert.Equal("Venus", Assert.Single(Assert.IsType<RoomList>(watcher.Received[1]).Rooms).Name);

        // Lets earlier changes go out first, so that the burst below is counted alone.
        world.Advance(250);
        // Ten joins 20 ms apart span 200 ms, which can fall into one or two sending intervals;
        // hence 1 to 2 messages rather than 10.
        for (var i = 0; i < 10; i++)
        {
            world.Connect("p" + i).Join("Earth");
            world.Advance(20);
        }
        world.Advance(250);

        var changes = watcher.All<RoomListChanged>();
        Assert.InRange(changes.Count(change => change.Changed.Any(r => r.Name == "Earth")), 1, 2);
        // The full list is not sent again; the final count of 10 must come from the changes.
        Assert.Single(watcher.All<RoomList>());
        Assert.Equal(10, watcher.Listed.Single(r => r.Name == "Earth").PlayerCount);
    }

    [Fact]
    public void A_closed_room_leaves_the_list()
    {
        var world = new RoomWorld();
        var watcher = world.Connect("w");
        watcher.Do(new JoinLobby(LobbyId.DefaultLobby));
        var a = world.Connect("a");
        a.Join("Venus", new RoomOptions { EmptyRoomTtlMs = 600 });
        world.Advance(300);

        a.Do(new LeaveRoom(true));
        world.Advance(300);
        // After 300 of its 600 ms the empty room is still listed, with no players. The next 300 ms
        // complete its time and it is reported as removed.
        Assert.Equal(0, watcher.Listed.Single().PlayerCount);
        world.Advance(300);

        Assert.Empty(watcher.Listed);
        Assert.Equal(["Venus"], watcher.Last<RoomListChanged>().Removed);
    }

    [Fact]
    public void Joining_a_room_leaves_the_lobby_without_a_report_and_leaving_reports()
    {
        var world = new RoomWorld();
        var a = world.Connect("a");
        a.Do(new JoinLobby(ClubLobby));
        a.Do(new LeaveLobby());
        Assert.Equal(ClubLobby, a.Last<LobbyLeft>().Lobby);

        a.Do(new JoinLobby(ClubLobby));
        a.Join("alpha", lobby: ClubLobby);
        world.Advance(500);

        // The single LobbyLeft is the one from the explicit LeaveLobby; joining alpha added none.
        Assert.Single(a.All<LobbyLeft>());
        // The lobby itself still exists because alpha is in it, but the joiner no longer counts as
        // a member.
        Assert.Equal(0, world.Host.Lobbies("mavo", "1").Single().MemberCount);
    }

    [Fact]
    public void After_the_full_list_a_member_is_sent_only_the_lines_that_changed()
    {
        var world = new RoomWorld();
        for (var i = 0; i < 50; i++) world.Connect("p" + i).Join($"table{i:00}");
        // Flushes the changes from the 50 joins, so that the watcher's later messages concern
        // table07 alone.
        world.Advance(250);
        var watcher = world.Connect("w");
        watcher.Do(new JoinLobby(LobbyId.DefaultLobby));

        var busy = world.Connect("q");
        busy.Join("table07");
        world.Advance(250);
        // Joining raised table07 to two players and leaving returns it to one. The interval in
        // between keeps these as two separate changes.
        busy.Do(new LeaveRoom(false));
        world.Advance(250);

        Assert.Equal(50, Assert.Single(watcher.All<RoomList>()).Rooms.Count);
        Assert.All(watcher.All<RoomListChanged>(), change => Assert.Equal(["table07"], change.Changed.Select(r => r.Name)));
        Assert.Equal(2, watcher.All<RoomListChanged>().Count);
        Assert.Equal(1, watcher.Listed.Single(r => r.Name == "table07").PlayerCount);
    }

    /// <summary>
    /// With default settings a player's time is cut to 0, and an empty room's to 600 in a Default
    /// lobby and 0 in an Sql one. The last row shows that a negative time becomes 0 and that 200,
    /// being under the cap, is kept.
    /// </summary>
    [Theory]
    [InlineData(LobbyKind.Default, 86_400_000, 300_000, 0, 600)]
    [InlineData(LobbyKind.Sql, 86_400_000, 300_000, 0, 0)]
    [InlineData(LobbyKind.Default, -5, 200, 0, 200)]
    public void Times_to_live_a_client_asks_for_are_capped_by_lobby_kind(LobbyKind kind, int askedPlayerTtl, int askedEmptyTtl, int playerTtl, int emptyTtl)
    {
        var world = new RoomWorld();
        var a = world.Connect("a");

        a.Join("t", new RoomOptions { PlayerTtlMs = askedPlayerTtl, EmptyRoomTtlMs = askedEmptyTtl }, new LobbyId("Lions", kind));

        var options = a.Last<RoomJoined>().Room.Options;
        Assert.Equal((playerTtl, emptyTtl), (options.PlayerTtlMs, options.EmptyRoomTtlMs));
    }

    [Fact]
    public void A_connection_creates_only_so_many_rooms_a_minute_but_joins_existing_ones()
    {
        var world = new RoomWorld(new RoomServiceSettings { RoomCreationsPerMinute = 3 });
        // Mars is created by another connection, so entering it uses none of the creations counted
        // for a.
        world.Connect("other").Join("Mars");
        var a = world.Connect("a");

        // new0 to new2 use up the three creations and new3 is refused.
        for (var i = 0; i < 4; i++) a.Join("new" + i);
        var refused = a.Last<JoinFailed>();
        a.Join("Mars");
        // Read now, because Last would return new3 after the join below.
        var joinedExisting = a.Last<RoomJoined>().Room.Name;
        world.Advance(60_000);
        a.Join("new3");

        Assert.Equal(("new3", RoomErrorCodes.TooManyRoomsCreated), (refused.Room, refused.Code));
        Assert.Equal("Mars", joinedExisting);
        Assert.Equal("new3", a.Last<RoomJoined>().Room.Name);
    }
}
