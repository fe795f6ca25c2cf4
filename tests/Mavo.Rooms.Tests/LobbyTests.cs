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
        world.Connect("e").Join("beta", lobby: new LobbyId("Lions", LobbyKind.Default));

        world.Advance(250);

        var list = watcher.Last<RoomList>();
        Assert.Equal(ClubLobby, list.Lobby);
        Assert.Equal([new RoomInfo("alpha", 2, 20, true, true)], list.Rooms);
    }

    [Fact]
    public void A_new_member_gets_the_list_at_once_and_changes_come_coalesced()
    {
        var world = new RoomWorld();
        world.Connect("a").Join("Venus");
        var watcher = world.Connect("w");

        watcher.Do(new JoinLobby(LobbyId.DefaultLobby));
        Assert.IsType<LobbyJoined>(watcher.Received[0]);
        Assert.Equal("Venus", Assert.Single(Assert.IsType<RoomList>(watcher.Received[1]).Rooms).Name);

        world.Advance(250);
        for (var i = 0; i < 10; i++)
        {
            world.Connect("p" + i).Join("Earth");
            world.Advance(20);
        }
        world.Advance(250);

        var lists = watcher.All<RoomList>();
        Assert.InRange(lists.Count, 2, 3);
        Assert.Equal(10, lists[^1].Rooms.Single(r => r.Name == "Earth").PlayerCount);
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
        Assert.Equal(0, watcher.Last<RoomList>().Rooms.Single().PlayerCount);
        world.Advance(300);

        Assert.Empty(watcher.Last<RoomList>().Rooms);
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

        Assert.Single(a.All<LobbyLeft>());
        Assert.Equal(0, world.Host.Lobbies("mavo", "1").Single().MemberCount);
    }
}
