using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using Mavo.EndToEnd.Tests.Backend;
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Tables;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.EndToEnd.Tests.Rooms;

public class ClusterTests
{
    private static readonly RoomOptions PublicTable = new() { MaxPlayers = 20, PublishUserId = true, EmptyRoomTtlMs = 600 };

    // A room that is no table: the room service's own rules across nodes, without the house referee.
    private const string RoomName = "Meeting room";

    [ClusterTheory]
    [InlineData("redis")]
    [InlineData("postgresql")]
    public async Task Players_on_three_nodes_share_one_room_and_keep_it_when_its_node_dies(string membership)
    {
        await using var redis = await RedisProcess.StartAsync();
        var database = await PostgresFactAttribute.NewDatabaseAsync();
        var store = new Npgsql.NpgsqlConnectionStringBuilder(database);
        var members = membership == "redis" ? $"redis://127.0.0.1:{redis.Port}" : $"postgresql://{store.Username}@{store.Host}:{store.Port}/{store.Database}";
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var receiptKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var nodes = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 3; i++) nodes.Add(await StartNodeAsync(members, redis.Port, database, key, receiptKey));
            var main = new PostQueue();
            // Each player signs up on one node, takes its room pass from the next and plays on the one after:
            // behind a load balancer any node serves any call. The lobby and the room live on the node of
            // their first player, and a player in the main menu on another node watches the tables' counts.
            var a = await SeatAsync(nodes, 0, main, "ana");
            var watcher = await WatchLobbyAsync(nodes, main);
            var b = await SeatAsync(nodes, 1, main, "bia");
            var c = await SeatAsync(nodes, 2, main, "caio");
            await main.RunUntilAsync(() => a.CurrentRoom!.PlayerCount == 3);
            await main.RunUntilAsync(() => Listed(watcher) == 3);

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

            // The node of the room and the lobby dies: the players are told, and the first back in becomes
            // master of a fresh room; the lobby comes back by itself.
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
            // The lobby lists the room again, wherever the lobby and the room now live.
            await main.RunUntilAsync(() => Listed(watcher) == 2, TimeSpan.FromSeconds(30));
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    [ClusterFact]
    public async Task A_turn_whose_node_dies_between_board_close_and_commit_is_settled_once_by_a_surviving_node()
    {
        await using var redis = await RedisProcess.StartAsync();
        var database = await PostgresFactAttribute.NewDatabaseAsync();
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var receiptKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // Every node sweeps each second for kept turns older than the 10 s a live node takes to commit one.
        string[] sweep = ["--Tables:SweepSeconds", "1", "--Tables:StaleSeconds", "15", "--Security:ServerCredential", Backend.ServerProcess.Credential];
        var nodes = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 3; i++) nodes.Add(await StartNodeAsync($"redis://127.0.0.1:{redis.Port}", redis.Port, database, key, receiptKey, sweep));
            var main = new PostQueue();
            // The table's room lives on the first node, where its only player plays.
            var (accountId, ticket) = await SignUpAsync(nodes[1], "eva");
            var client = new WebSocketRoomClient(new SystemClock(), main.Post) { NickName = "eva" };
            client.SetAuthentication(accountId, await RoomPassAsync(nodes[2], ticket));
            client.ConnectUsingSettings(new RoomClientSettings(nodes[0].Url, "mavo", "1"));
            await main.RunUntilAsync(() => client.IsConnectedAndReady);
            client.JoinOrCreateRoom("Venus", PublicTable, LobbyId.DefaultLobby);
            await main.RunUntilAsync(() => client.InRoom);

            var turns = new TurnHelper(client) { TurnDuration = 30.9f };
            turns.Turn = 1;
            await main.RunUntilAsync(() => Room(client, RoomKeys.DH) is string);
            var free = Enumerable.Range(1, 35).Where(n => Room(client, RoomKeys.Mark(n)) is null).Take(2).ToList();
            client.SetPlayerProperties(new Dictionary<string, object?> { [PlayerKeys.PN(0)] = free[0], [PlayerKeys.PN(1)] = free[1] });
            foreach (var n in free) client.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(n)] = 1 });

            // The board closed and the turn is kept; its draw and commit are 10 s away when the node dies.
            await main.RunUntilAsync(() => Room(client, RoomKeys.DN) is int, TimeSpan.FromSeconds(40));
            Assert.Null(Room(client, RoomKeys.DS));
            await nodes[0].KillAsync();

            using var http = new HttpClient { BaseAddress = new Uri(nodes[1].Url) };
            var audit = await UntilAsync(() => OperatorAsync(http, BackendRoutes.OperatorAuditTurn, new OperatorAuditTurnRequest("Venus", 1),
                BackendJson.Default.OperatorAuditTurnRequest, BackendJson.Default.OperatorAuditTurnResult), a => a.Settled, TimeSpan.FromSeconds(60));
            Assert.True(audit.Settled);
            Assert.True(audit.Verified);
            var mine = Assert.Single(audit.Picks);
            Assert.Equal((accountId, 2), (mine.AccountId, mine.Picks.Count));
            // One charge, and one credit when a pick was drawn; never twice, though both survivors sweep.
            await Task.Delay(TimeSpan.FromSeconds(3));
            foreach (var node in nodes.Skip(1))
            {
                using var asked = new HttpClient { BaseAddress = new Uri(node.Url) };
                audit = await OperatorAsync(asked, BackendRoutes.OperatorAuditTurn, new OperatorAuditTurnRequest("Venus", 1),
                    BackendJson.Default.OperatorAuditTurnRequest, BackendJson.Default.OperatorAuditTurnResult);
                Assert.Single(audit.Rows, r => r.Operation == "table_charge");
                Assert.Equal(mine.Picks.Contains(audit.Number) ? 1 : 0, audit.Rows.Count(r => r.Operation == "table_credit"));
                var balance = await OperatorAsync(asked, BackendRoutes.OperatorAuditBalance, new OperatorAuditRequest(accountId, CurrencyCodes.Mavo),
                    BackendJson.Default.OperatorAuditRequest, BackendJson.Default.OperatorAuditResult);
                Assert.Equal(10_000 - mine.Charge + mine.Credit, balance.Balance);
                Assert.Equal(balance.Balance, balance.LedgerSum);
            }
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    private static object? Room(IRoomClient client, string key) =>
        client.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true ? value : null;

    private static async Task<T> UntilAsync<T>(Func<Task<T>> read, Func<T, bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            var value = await read();
            if (done(value) || DateTime.UtcNow > until) return value;
            await Task.Delay(250);
        }
    }

    private static async Task<TResult> OperatorAsync<TRequest, TResult>(HttpClient http, string route, TRequest body,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> requestType, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TResult> resultType)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(body, requestType) };
        request.Headers.Add(OperatorHeaders.ServerCredential, Backend.ServerProcess.Credential);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(resultType))!;
    }

    private static Task<ServerProcess> StartNodeAsync(string members, int clusterNumber, string database, byte[] key, string receiptKey, params string[] more) => ServerProcess.StartAsync(
        [
            "--Rooms:Cluster", members,
            "--Rooms:SiloPort", ServerProcess.FreePort().ToString(CultureInfo.InvariantCulture),
            "--Rooms:ClusterId", "test-" + clusterNumber.ToString(CultureInfo.InvariantCulture),
            "--ConnectionStrings:Mavo", database,
            "--Security:RewardReceiptKey", receiptKey,
            "--Security:PasswordIterations", "1000",
            .. more,
        ], key);

    private static int Listed(WebSocketRoomClient lobbyMember) => lobbyMember.RoomList.FirstOrDefault(r => r.Name == RoomName)?.PlayerCount ?? 0;

    /// <summary>A player in the main menu on the second node, watching the public tables' counts.</summary>
    private static async Task<WebSocketRoomClient> WatchLobbyAsync(List<ServerProcess> nodes, PostQueue main)
    {
        var (accountId, ticket) = await SignUpAsync(nodes[1], "dora");
        var client = new WebSocketRoomClient(new SystemClock(), main.Post) { NickName = "dora" };
        client.SetAuthentication(accountId, await RoomPassAsync(nodes[1], ticket));
        client.ConnectUsingSettings(new RoomClientSettings(nodes[1].Url, "mavo", "1"));
        await main.RunUntilAsync(() => client.IsConnectedAndReady);
        client.JoinLobby(LobbyId.DefaultLobby);
        await main.RunUntilAsync(() => client.InLobby);
        return client;
    }

    private static List<string> Watch(WebSocketRoomClient client)
    {
        var values = new List<string>();
        client.RoomPropertiesChanged += changed =>
        {
            if (changed.TryGetValue("R", out var value)) values.Add((string)value!);
        };
        return values;
    }

    /// <summary>Signs up on the node after <paramref name="playOn"/>, takes the room pass from the one after that, plays on <paramref name="playOn"/>.</summary>
    private static async Task<WebSocketRoomClient> SeatAsync(List<ServerProcess> nodes, int playOn, PostQueue main, string name)
    {
        var (accountId, ticket) = await SignUpAsync(nodes[(playOn + 1) % 3], name);
        var pass = await RoomPassAsync(nodes[(playOn + 2) % 3], ticket);
        var settings = new RoomClientSettings(nodes[playOn].Url, "mavo", "1");
        var client = new WebSocketRoomClient(new SystemClock(), main.Post) { NickName = name };
        client.SetAuthentication(accountId, pass);
        client.ConnectUsingSettings(settings);
        await main.RunUntilAsync(() => client.IsConnectedAndReady);
        // As the game does: the main menu's lobby first, then the table.
        client.JoinLobby(LobbyId.DefaultLobby);
        await main.RunUntilAsync(() => client.InLobby);
        client.JoinOrCreateRoom(RoomName, PublicTable, LobbyId.DefaultLobby);
        await main.RunUntilAsync(() => client.InRoom);
        return client;
    }

    private static async Task<(string AccountId, string Ticket)> SignUpAsync(ServerProcess node, string name)
    {
        using var http = new HttpClient { BaseAddress = new Uri(node.Url) };
        (await http.PostAsync(BackendRoutes.Register, Json($$"""{"username":"{{name}}","displayName":"{{name}}","email":"{{name}}@mavo.test","password":"pass-word-1"}"""))).EnsureSuccessStatusCode();
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail, Json($$"""{"email":"{{name}}@mavo.test","password":"pass-word-1"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        return (login!.AccountId, login.SessionTicket);
    }

    private static async Task<string> RoomPassAsync(ServerProcess node, string ticket)
    {
        using var http = new HttpClient { BaseAddress = new Uri(node.Url) };
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.RoomServiceToken)
        {
            Content = JsonContent.Create(new RoomServiceTokenRequest("mavo"), BackendJson.Default.RoomServiceTokenRequest),
        };
        request.Headers.Add(BackendRoutes.TicketHeader, ticket);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(BackendJson.Default.RoomServiceTokenResult))!.Token;
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    // The room was reported lost with its node, so it can be joined again as it was joined. Until the
    // cluster has declared the node dead, a join may reach it and fail: try again.
    private static async Task RejoinAsync(WebSocketRoomClient client, PostQueue main)
    {
        for (var attempt = 0; ; attempt++)
        {
            client.JoinLostRoom();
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
