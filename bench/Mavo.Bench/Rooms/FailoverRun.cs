using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Threading.Channels;
using Mavo.Backend.Auth;
using Mavo.Protocol.Rooms;
using Mavo.Server.Rooms;

namespace Mavo.Bench.Rooms;

/// <summary>
/// Node loss on a cluster: one room's players spread over the nodes, the room's node is killed,
/// and the survivors join again as soon as they are told. Reports, from the kill, when the first
/// survivor was told, when the first was back in, when the room served again (a change written
/// there came back) and when every survivor was back. Each round starts its own nodes and Redis.
/// </summary>
internal static class FailoverRun
{
    private static readonly RoomOptions Table = new() { MaxPlayers = 100, EmptyRoomTtlMs = 600 };

    public static async Task RunAsync(int nodes, int clients, int rounds)
    {
        Console.WriteLine($"{nodes} nodes, one room of {clients} players spread over them; its node killed; ms from the kill");
        Console.WriteLine("round  told  first back  serving  all back");
        for (var round = 1; round <= rounds; round++) Console.WriteLine($"{round,5} {await OneRoundAsync(nodes, clients)}");
    }

    private static async Task<string> OneRoundAsync(int nodeCount, int clientCount)
    {
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var tokens = new RoomServiceTokens(Convert.FromBase64String(key), TimeProvider.System);
        await using var redis = await BenchRedis.StartAsync();
        var servers = new List<Process>();
        var players = new List<Player>();
        try
        {
            var urls = new List<Uri>();
            for (var n = 0; n < nodeCount; n++)
            {
                var port = RoomBench.FreePort();
                servers.Add(RoomBench.StartServer(["serve", "--port", port.ToString(CultureInfo.InvariantCulture), "--cluster", $"redis://127.0.0.1:{redis.Port}",
                    "--silo", RoomBench.FreePort().ToString(CultureInfo.InvariantCulture), "--clusterid", $"failover-{redis.Port}"], key));
                urls.Add(new Uri($"ws://127.0.0.1:{port}{RoomHosting.EndpointPath}"));
            }
            foreach (var server in servers) await RoomBench.WaitForLineAsync(server, "ready");
            // The first player puts the room on the first node; the others spread over all of them.
            for (var i = 0; i < clientCount; i++)
            {
                var player = await Player.ConnectAsync(urls[i % nodeCount], tokens, "p" + i);
                players.Add(player);
                await player.JoinAsync(TimeSpan.FromSeconds(30));
            }
            var survivors = players.Where((_, i) => i % nodeCount != 0).ToList();
            var clock = Stopwatch.StartNew();
            RoomBench.End(servers[0]);
            var back = survivors.Select(p => p.ComeBackAsync(clock)).ToList();
            var firstBack = await Task.WhenAny(back);
            var serving = await (await firstBack).WriteAndSeeAsync(clock);
            var all = await Task.WhenAll(back);
            var told = survivors.Min(p => p.ToldMs);
            return string.Create(CultureInfo.InvariantCulture, $"{told,5} {all.Min(p => p.BackMs),11} {serving,8} {all.Max(p => p.BackMs),9}");
        }
        finally
        {
            foreach (var player in players) player.Dispose();
            foreach (var server in servers) RoomBench.End(server);
        }
    }

    private sealed class Player : IDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly Channel<ServerMessage> _inbox = Channel.CreateUnbounded<ServerMessage>();

        public long ToldMs { get; private set; } = -1;

        public long BackMs { get; private set; } = -1;

        public static async Task<Player> ConnectAsync(Uri url, RoomServiceTokens tokens, string user)
        {
            var player = new Player();
            await player._socket.ConnectAsync(url, CancellationToken.None);
            _ = player.ReceiveAsync();
            await player.SendAsync(new Authenticate(user, tokens.Issue(user, "bench"), "bench", "1", user));
            return player;
        }

        public async Task JoinAsync(TimeSpan limit)
        {
            await SendAsync(new JoinOrCreateRoom("failover", Table, LobbyId.DefaultLobby));
            using var timeout = new CancellationTokenSource(limit);
            while (await _inbox.Reader.ReadAsync(timeout.Token) is not RoomJoined)
            {
            }
        }

        /// <summary>Waits to be told the room is gone, then joins again until it is back in.</summary>
        public async Task<Player> ComeBackAsync(Stopwatch clock)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            while (await _inbox.Reader.ReadAsync(limit.Token) is not RoomLeft)
            {
            }
            ToldMs = clock.ElapsedMilliseconds;
            // Until the cluster has declared the node dead a join may reach it and fail; each refusal brings a new try.
            await SendAsync(new JoinOrCreateRoom("failover", Table, LobbyId.DefaultLobby));
            while (await _inbox.Reader.ReadAsync(limit.Token) is var answer and not RoomJoined)
            {
                if (answer is not (JoinFailed or RoomLeft)) continue;
                await Task.Delay(50, limit.Token);
                await SendAsync(new JoinOrCreateRoom("failover", Table, LobbyId.DefaultLobby));
            }
            BackMs = clock.ElapsedMilliseconds;
            return this;
        }

        /// <summary>Writes a room property and waits for it to come back: the room serves again.</summary>
        public async Task<long> WriteAndSeeAsync(Stopwatch clock)
        {
            await SendAsync(new SetRoomProperties(new PropertyTable { { "F", 1 } }, false));
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            while (await _inbox.Reader.ReadAsync(limit.Token) is not RoomPropertiesChanged { Changed: var changed } || !changed.Any(c => c.Key == "F"))
            {
            }
            return clock.ElapsedMilliseconds;
        }

        public void Dispose()
        {
            _socket.Abort();
            _socket.Dispose();
        }

        private Task SendAsync(ClientMessage message) => _socket.SendAsync(RoomWire.Encode(message), WebSocketMessageType.Text, true, CancellationToken.None);

        private async Task ReceiveAsync()
        {
            var buffer = new byte[64 * 1024];
            var frame = new ArrayBufferWriter<byte>();
            try
            {
                while (true)
                {
                    frame.ResetWrittenCount();
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close) return;
                        frame.Write(buffer.AsSpan(0, result.Count));
                    } while (!result.EndOfMessage);
                    foreach (var message in RoomWire.DecodeServerFrame(frame.WrittenSpan)) _inbox.Writer.TryWrite(message);
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Closed.
            }
        }
    }
}
