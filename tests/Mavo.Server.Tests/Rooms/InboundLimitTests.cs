/*
 * Runs floods and busy tables against the room service on a loopback port, to show that the
 * inbound limit cuts off a flooding sender and leaves ordinary play alone. The well-behaved
 * players are real clients whose events arrive only while the test runs the shared PostQueue. The
 * flooder is a raw socket, so it can send as fast as the connection allows. Server settings stay
 * at their defaults.
 */
using System.Net.WebSockets;
using System.Text;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class InboundLimitTests
{
    [Fact]
    public async Task A_flooding_client_is_dropped_with_a_reason_and_the_others_get_every_update_in_order()
    {
        await using var server = await RoomServerFixture.StartAsync();
        var main = new PostQueue();
        var a = await server.SeatedAsync(main, "a");
        var b = await server.SeatedAsync(main, "b");
        var flooded = new List<int>();
        var fromB = new List<int>();
        a.RoomPropertiesChanged += changed =>
        {
            // F is written only by the flooder and G only by b, so the two lists keep their
            // updates apart.
            if (changed.TryGetValue("F", out var f)) flooded.Add((int)f!);
            if (changed.TryGetValue("G", out var g)) fromB.Add((int)g!);
        };
        var left = new List<int>();
        a.PlayerLeft += p => left.Add(p.ActorNumber);
        DisconnectCause? aCause = null, bCause = null;
        a.Disconnected += c => aCause = c;
        b.Disconnected += c => bCause = c;

        await using var flooder = await server.RawAsync();
        await flooder.SendAsync(new Authenticate("f", server.Tokens.Issue("f", "mavo"), "mavo", "1", "flood"));
        await flooder.SendAsync(new JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby));
        await main.RunUntilAsync(() => a.PlayerListOthers.Count == 2);
        // Reading starts before the flood so that the server's messages, the closing one included,
        // are taken in while the sends still run.
        var reading = flooder.ReadUntilClosedAsync();
        await FloodAsync(flooder, count: 20_000);
        var received = await reading;
        await main.RunUntilAsync(() => left.Count == 1);

        Assert.Equal(RoomCloseReasons.InboundLimit, received.OfType<Closing>().Single().Reason);
        // Actor numbers follow the order of joining: a is 1, b is 2 and the flooder 3.
        Assert.Equal([3], left);
        Assert.NotEmpty(flooded);
        // The updates let through must be an unbroken run from 1, such as 1, 2, 3, with none lost
        // or swapped before the cut.
        Assert.Equal(Enumerable.Range(1, flooded.Count), flooded);
        Assert.True(flooded.Count < 200, $"{flooded.Count} updates of the flood got through");

        for (var i = 1; i <= 20; i++) b.SetRoomProperties(new Dictionary<string, object?> { ["G"] = i });
        await main.RunUntilAsync(() => fromB.Count == 20);
        Assert.Equal(Enumerable.Range(1, 20), fromB);
        Assert.Null(aCause);
        Assert.Null(bCause);
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task A_table_setting_up_at_once_stays_within_the_budget()
    {
        await using var server = await RoomServerFixture.StartAsync();
        var main = new PostQueue();
        var players = new List<WebSocketRoomClient>();
        for (var i = 0; i < 5; i++) players.Add(await server.SeatedAsync(main, "p" + i));
        var orders = players.Select(_ => new List<(string, object?)>()).ToList();
        for (var i = 0; i < players.Count; i++)
        {
            // A copy per pass gives each handler its own list; capturing i would leave them all
            // with its final value, 5.
            var order = orders[i];
            players[i].RoomPropertiesChanged += changed => order.AddRange(changed.Select(kv => (kv.Key, kv.Value)));
        }
        var dropped = 0;
        foreach (var player in players) player.Disconnected += _ => dropped++;

        // Each player sends a set-up's worth of changes back to back, all players at the same time.
        for (var round = 0; round < 30; round++)
        {
            for (var i = 0; i < players.Count; i++)
            {
                players[i].SetPlayerProperties(new Dictionary<string, object?> { ["S"] = round });
                players[i].SetRoomProperties(new Dictionary<string, object?> { ["K" + i] = round });
            }
        }
        // Five players times 30 rounds of one room property make 150; the S player properties
        // don't raise this event.
        await main.RunUntilAsync(() => orders.All(o => o.Count == 150));

        Assert.Equal(0, dropped);
        Assert.All(orders, o => Assert.Equal(orders[0], o));
    }

    private static async Task FloodAsync(RawRoomSocket socket, int count)
    {
        var frame = new StringBuilder();
        try
        {
            for (var i = 1; i <= count; i++)
            {
                frame.Append(Encoding.UTF8.GetString(RoomWire.Encode(new SetRoomProperties(new PropertyTable { { "F", i } }, false))));
                // Packs many messages into one frame and sends it at 32 * 1024 characters; the
                // last message also sends whatever is left.
                if (frame.Length < 32 * 1024 && i < count) continue;
                await socket.SendTextAsync(frame.ToString());
                frame.Clear();
            }
        }
        catch (WebSocketException)
        {
            // The server closed the flooder part way through.
        }
    }
}
