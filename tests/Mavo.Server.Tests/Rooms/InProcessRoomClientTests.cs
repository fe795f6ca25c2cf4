/*
 * Runs room clients and their server in one process and checks what each client sees of property
 * writes, master changes, rejoins, screen loads, lobby lists, refusals and restarts.
 * InProcessTable supplies the clients: Seated returns one that is already in a room, Client one
 * that still has to connect. Messages travel when the table is pumped, so a test can look at a
 * client's state between its own call and the server's answer. Event handlers are attached before
 * the pump that should raise them.
 */
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class InProcessRoomClientTests
{
    [Fact]
    public void Two_clients_meet_and_the_writers_copy_changes_at_once()
    {
        var table = new InProcessTable();
        var a = table.Seated("a");
        var b = table.Seated("b");
        var seenByB = new List<string>();
        b.RoomPropertiesChanged += changed => seenByB.AddRange(changed.Select(c => $"{c.Key}={c.Value}"));

        a.SetRoomProperties(new Dictionary<string, object?> { ["R3"] = 1, ["P"] = 1.5f }, webForward: true);
        // Before the pump only the writer's copy has changed; the other client learns of the write
        // through the server.
        Assert.Equal(1, a.CurrentRoom!.CustomProperties["R3"]);
        Assert.False(b.CurrentRoom!.CustomProperties.ContainsKey("R3"));
        table.Pump();

        Assert.Equal(["R3=1", "P=1.5"], seenByB);
        // The value must arrive as a float and not as a double or a string, so the wire format has
        // to keep number types.
        Assert.IsType<float>(b.CurrentRoom.CustomProperties["P"]);
        Assert.Equal("a", b.PlayerListOthers.Single().UserId);
        Assert.Equal(2, b.CurrentRoom.PlayerCount);
        Assert.True(a.IsMasterClient);
        Assert.Single(table.Server.Forwarded);
    }

    [Fact]
    public void A_refused_master_key_is_undone_in_the_writers_copy()
    {
        var table = new InProcessTable();
        var a = table.Seated("a");
        var b = table.Seated("b");
        // The first client seated is the master, so its write of DN is accepted and 7 becomes the
        // value to fall back to.
        a.SetRoomProperties(new Dictionary<string, object?> { ["DN"] = 7 });
        table.Pump();
        var failures = new List<short>();
        b.OperationFailed += (code, _) => failures.Add(code);

        b.SetRoomProperties(new Dictionary<string, object?> { ["DN"] = 9 });
        // The writer shows its own 9 until the refusal arrives. The pump then brings the failure
        // code and puts back 7, while the master's copy ends up at 7 as well.
        Assert.Equal(9, b.CurrentRoom!.CustomProperties["DN"]);
        table.Pump();

        Assert.Equal([RoomErrorCodes.MasterOnlyKey], failures);
        Assert.Equal(7, b.CurrentRoom.CustomProperties["DN"]);
        Assert.Equal(7, a.CurrentRoom!.CustomProperties["DN"]);
    }

    [Fact]
    public void The_master_leaving_hands_over_and_the_leaver_is_back_on_the_service()
    {
        var table = new InProcessTable();
        var a = table.Seated("a");
        var b = table.Seated("b");
        var reports = new List<string>();
        b.PlayerLeft += p => reports.Add("left " + p.ActorNumber);
        b.MasterClientSwitched += p => reports.Add("master " + p.ActorNumber);
        // Attached after seating, so the list holds only what the departure causes and not the
        // events of the first connection.
        a.LeftRoom += () => reports.Add("a left room");
        a.Connected += () => reports.Add("a connected");

        a.LeaveRoom();
        table.Pump();

        // Actor numbers follow the order of seating: a is 1 and b is 2. The remaining client hears
        // that the player left before it hears who the new master is.
        Assert.Equal(["a left room", "a connected", "left 1", "master 2"], reports);
        Assert.True(b.IsMasterClient);
        Assert.False(a.InRoom);
        Assert.True(a.IsConnectedAndReady);
    }

    [Fact]
    public void A_join_refused_with_32749_is_followed_by_a_rejoin()
    {
        var table = new InProcessTable();
        var stale = table.Seated("a");
        // A second client for the same user while the first still holds the seat, as when a player
        // returns before the old connection is gone.
        var again = table.Client("a");
        short? failure = null;
        again.JoinRoomFailed += (code, _) => failure = code;
        again.ConnectUsingSettings(InProcessTable.Settings);
        table.Pump();

        again.JoinOrCreateRoom("Mars", InProcessTable.PublicTable, LobbyId.DefaultLobby);
        table.Pump();
        Assert.Equal(RoomErrorCodes.UserAlreadyInRoom, failure);
        again.RejoinRoom("Mars");
        table.Pump();

        Assert.True(again.InRoom);
        Assert.False(stale.InRoom);
        // Actor number 1 shows that the rejoin took over the old seat instead of adding a player,
        // which also puts the stale client out of the room.
        Assert.Equal(1, again.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void Joiners_load_the_masters_screen_and_follow_its_loads()
    {
        var table = new InProcessTable();
        var loadedByA = new List<string>();
        var loadedByB = new List<string>();
        var a = table.Seated("a");
        a.AutomaticallySyncScene = true;
        a.ScreenLoader = loadedByA.Add;
        // Loaded before b exists, so b can learn of "Table" only from the room it joins; the later
        // "Club" reaches it as a change.
        a.LoadScreen("Table");
        var b = table.Client("b");
        b.AutomaticallySyncScene = true;
        b.ScreenLoader = loadedByB.Add;
        b.ConnectUsingSettings(InProcessTable.Settings);
        table.Pump();

        b.JoinOrCreateRoom("Mars", InProcessTable.PublicTable, LobbyId.DefaultLobby);
        table.Pump();
        a.LoadScreen("Club");
        table.Pump();

        // Each screen appears once for the master too, so the server's news of its own load must
        // not make it load again.
        Assert.Equal(["Table", "Club"], loadedByA);
        Assert.Equal(["Table", "Club"], loadedByB);
    }

    [Fact]
    public void Room_lists_reach_lobby_members_with_player_counts()
    {
        var table = new InProcessTable();
        var watcher = table.Client("w");
        IReadOnlyList<RoomInfo>? last = null;
        watcher.RoomListUpdated += list => last = list;
        watcher.ConnectUsingSettings(InProcessTable.Settings);
        table.Pump();
        watcher.JoinLobby(LobbyId.DefaultLobby);
        table.Pump();
        // The callback must already have come with an empty list; had none arrived, last would be
        // null and the assertion would fail.
        Assert.Empty(last!);

        table.Seated("a", "Venus");
        table.Seated("b", "Venus");
        table.Step(0.3);

        // Only the latest list is kept, so the count of 2 is checked after both players are seated
        // and not the steps in between.
        Assert.Equal([new RoomInfo("Venus", 2, 20, true, true)], last);
        Assert.True(watcher.InLobby);
    }

    [Fact]
    public void A_wrong_token_is_refused()
    {
        var table = new InProcessTable();
        // The token comes from the server's own issuer and for the right application, so the user
        // it was issued to is the only thing that does not match.
        var client = table.Client("a", token: table.Server.Tokens.Issue("someone-else", "mavo"));
        DisconnectCause? cause = null;
        client.Disconnected += c => cause = c;

        client.ConnectUsingSettings(InProcessTable.Settings);
        table.Pump();

        Assert.Equal(DisconnectCause.AuthenticationFailed, cause);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void After_a_server_restart_clients_are_disconnected_and_reconnect()
    {
        var table = new InProcessTable();
        var a = table.Seated("a");
        var causes = new List<DisconnectCause>();
        a.Disconnected += causes.Add;

        table.Server.Restart();
        table.Pump();
        // The list has exactly one entry, so the restart is reported once.
        Assert.Equal([DisconnectCause.ConnectionLost], causes);
        Assert.False(a.InRoom);

        // True says only that the attempt was started; the client is ready after the next pump.
        Assert.True(a.Reconnect());
        table.Pump();
        Assert.True(a.IsConnectedAndReady);
    }
}
