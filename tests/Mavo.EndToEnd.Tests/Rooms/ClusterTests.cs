using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.EndToEnd.Tests.Rooms;

public class ClusterTests
{
    private static readonly RoomOptions PublicTable = new() { MaxPlayers = 20, PublishUserId = true, EmptyRoomTtlMs = 600 };

    [RedisFact]
    public async Task Players_on_three_nodes_share_one_room_and_keep_it_when_its_node_dies()
    {
        await using var redis = await RedisProcess.StartAsync();
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var nodes = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 3; i++) nodes.Add(await StartNodeAsync(redis, key));
            var main = new PostQueue();
            // The room lives on the node of its first player.
            var a = await SeatAsync(nodes[0], main, "acc-a");
            var b = await SeatAsync(nodes[1], main, "acc-b");
            var c = await SeatAsync(nodes[2], main, "acc-c");
            await main.RunUntilAsync(() => a.CurrentRoom!.PlayerCount == 3);

            // Writers on two nodes: every member sees one and the same order, the writers included.
            var seen = new[] { a, b, c }.Select(Watch).ToArray();
            for (var n = 1; n <= 5; n++)
            {
                a.SetRoomProperties(new Dictionary<string, object?> { ["R"] = "a" + n });
                b.SetRoomProperties(new Dictionary<string, object?> { ["R"] = "b" + n });
            }
            await main.RunUntilAsync(() => seen.All(s => s.Count == 10));
            Assert.Equal(seen[0], seen[1]);
            Assert.Equal(seen[0], seen[2]);
            Assert.Equal(["a1", "a2", "a3", "a4", "a5"], seen[2].Where(v => v[0] == 'a'));

            // The master leaves: the next actor, on another node, takes over for everyone.
            Assert.True(a.IsMasterClient);
            a.LeaveRoom();
            await main.RunUntilAsync(() => b.IsMasterClient && c.CurrentRoom!.MasterClientId == b.LocalPlayer!.ActorNumber);

            // The room's node dies: the others are told, and the first back in becomes master of a fresh room.
            await nodes[0].KillAsync();
            await main.RunUntilAsync(() => !b.InRoom && !c.InRoom, TimeSpan.FromSeconds(60));
            await RejoinAsync(c, main);
            Assert.True(c.IsMasterClient);
            Assert.Empty(c.CurrentRoom!.CustomProperties);
            await RejoinAsync(b, main);
            Assert.False(b.IsMasterClient);
            Assert.Equal(2, b.CurrentRoom!.PlayerCount);
            b.SetRoomProperties(new Dictionary<string, object?> { ["R"] = "after" });
            await main.RunUntilAsync(() => c.CurrentRoom!.CustomProperties.TryGetValue("R", out var v) && v is "after");
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    private static Task<ServerProcess> StartNodeAsync(RedisProcess redis, byte[] key) => ServerProcess.StartAsync(
        [
            "--Rooms:Cluster", $"redis://127.0.0.1:{redis.Port}",
            "--Rooms:SiloPort", ServerProcess.FreePort().ToString(CultureInfo.InvariantCulture),
            "--Rooms:ClusterId", "test-" + redis.Port.ToString(CultureInfo.InvariantCulture),
        ], key);

    private static List<string> Watch(WebSocketRoomClient client)
    {
        var values = new List<string>();
        client.RoomPropertiesChanged += changed =>
        {
            if (changed.TryGetValue("R", out var value)) values.Add((string)value!);
        };
        return values;
    }

    private static async Task<WebSocketRoomClient> SeatAsync(ServerProcess node, PostQueue main, string userId)
    {
        var settings = new RoomClientSettings(node.Url, "mavo", "1");
        var client = new WebSocketRoomClient(new SystemClock(), main.Post) { NickName = userId };
        client.SetAuthentication(userId, node.Tokens.Issue(userId, settings.AppId));
        client.ConnectUsingSettings(settings);
        await main.RunUntilAsync(() => client.IsConnectedAndReady);
        client.JoinOrCreateRoom("Mars", PublicTable, LobbyId.DefaultLobby);
        await main.RunUntilAsync(() => client.InRoom);
        return client;
    }

    // Until the cluster has declared the node dead, a join may reach it and fail: try again.
    private static async Task RejoinAsync(WebSocketRoomClient client, PostQueue main)
    {
        for (var attempt = 0; ; attempt++)
        {
            client.JoinOrCreateRoom("Mars", PublicTable, LobbyId.DefaultLobby);
            try
            {
                await main.RunUntilAsync(() => client.InRoom, TimeSpan.FromSeconds(5));
                return;
            }
            catch (TimeoutException) when (attempt < 10)
            {
            }
        }
    }
}
