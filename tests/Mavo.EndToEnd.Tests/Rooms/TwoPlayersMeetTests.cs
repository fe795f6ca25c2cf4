/*
 * Seats two clients in one room on a real server and checks what the second sees of the first:
 * property changes in order, turns ending on a shared clock, and the master role passing on. Both
 * clients post to one PostQueue, so the test drives them from a single loop. The steps build on
 * each other: the first to join is actor 1 and master, and the turn it raises to 1 is the one its
 * successor raises to 2.
 */
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.EndToEnd.Tests.Rooms;

public class TwoPlayersMeetTests
{
    private static readonly RoomOptions PublicTable = new() { MaxPlayers = 20, PublishUserId = true, EmptyRoomTtlMs = 600 };

    [Fact]
    public async Task Two_players_meet_see_properties_in_order_hand_over_the_master_and_run_turns()
    {
        await using var server = await ServerProcess.StartAsync();
        var main = new PostQueue();
        var settings = new RoomClientSettings(server.Url, "mavo", "1");
        // The seating order matters: the expected strings below begin with "1:" because this
        // client joins first.
        var a = await SeatAsync(server, main, settings, "acc-a");
        var b = await SeatAsync(server, main, settings, "acc-b");
        var seenByB = new List<string>();
        // Both handlers add to one list, so the check covers the order between player and room
        // changes, not just the order within each kind.
        b.PlayerPropertiesChanged += (p, changed) => seenByB.AddRange(changed.Select(c => $"{p.ActorNumber}:{c.Key}={c.Value}"));
        b.RoomPropertiesChanged += changed => seenByB.AddRange(changed.Select(c => $"room:{c.Key}={c.Value}"));

        for (var n = 1; n <= 4; n++)
        {
            a.SetPlayerProperties(new Dictionary<string, object?> { ["PN0"] = n });
            a.SetRoomProperties(new Dictionary<string, object?> { ["R" + n] = 1 }, webForward: true);
        }
        // Four rounds of one player change and one room change make 8 entries.
        await main.RunUntilAsync(() => seenByB.Count == 8);
        Assert.Equal(["1:PN0=1", "room:R1=1", "1:PN0=2", "room:R2=1", "1:PN0=3", "room:R3=1", "1:PN0=4", "room:R4=1"], seenByB);

        // Turns on the shared clock: the master raises "Turn", both clients see it end.
        var ended = new List<string>();
        var masterTurns = new TurnHelper(a) { TurnDuration = 0.3f };
        var otherTurns = new TurnHelper(b) { TurnDuration = 0.3f };
        masterTurns.TimeEnds += t => ended.Add("a" + t);
        otherTurns.TimeEnds += t => ended.Add("b" + t);
        // Takes the turn from 0 to 1, the number expected in "a1" and "b1" below.
        masterTurns.Turn = masterTurns.Turn + 1;
        await main.RunUntilAsync(() => otherTurns.Turn == 1);
        // Each client estimates the server clock from its own round trips, so allow a little skew.
        Assert.InRange(otherTurns.RemainingSecondsInTurn, 0f, 0.35f);
        // Stands in for a game's frame loop: about every 15 ms the posted work runs and both
        // helpers are updated. If an end is missing after 20 s, the delay throws and fails the
        // test.
        using (var frames = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
        {
            while (ended.Count < 2)
            {
                await Task.Delay(15, frames.Token);
                main.RunPending();
                masterTurns.Update();
                otherTurns.Update();
            }
        }
        // Sorted, because either client may see the end first; a repeated or missing end would
        // still show.
        Assert.Equal(["a1", "b1"], ended.Order());

        // The master leaves: the other becomes master and may raise the turn.
        IRoomPlayer? newMaster = null;
        // Subscribed before the master leaves, so the switch cannot slip by unseen.
        b.MasterClientSwitched += p => newMaster = p;
        a.LeaveRoom();
        await main.RunUntilAsync(() => newMaster is not null);
        Assert.True(b.IsMasterClient);
        otherTurns.Turn = 2;
        // The pattern matches only an int, so the value must come back from the server with its
        // type kept.
        await main.RunUntilAsync(() => b.CurrentRoom!.CustomProperties.TryGetValue("Turn", out var t) && t is 2);
        a.Disconnect();
        b.Disconnect();
        await main.RunUntilAsync(() => !a.IsConnected && !b.IsConnected);
    }

    /// <summary>
    /// Takes a client from nothing to being in the room, waiting for each stage before asking for
    /// the next. The token is issued here with the key the server was started with, so no account
    /// has to be registered.
    /// </summary>
    private static async Task<WebSocketRoomClient> SeatAsync(ServerProcess server, PostQueue main, RoomClientSettings settings, string userId)
    {
        var client = new WebSocketRoomClient(new SystemClock(), main.Post) { NickName = userId };
        client.SetAuthentication(userId, server.Tokens.Issue(userId, settings.AppId));
        client.ConnectUsingSettings(settings);
        await main.RunUntilAsync(() => client.IsConnectedAndReady);
        // A room that is no table: the room service's own rules, without the house referee.
        client.JoinOrCreateRoom("Meeting room", PublicTable, LobbyId.DefaultLobby);
        await main.RunUntilAsync(() => client.InRoom);
        return client;
    }
}
