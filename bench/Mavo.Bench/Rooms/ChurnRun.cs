using System.Globalization;
using System.Net.WebSockets;
using Mavo.Protocol.Rooms;
using Mavo.Server.Rooms;

namespace Mavo.Bench.Rooms;

/// <summary>
/// Thousands of connects, joins and disconnects against a room service in this process; reports
/// the live managed heap and the service's rooms, lobbies and connections before and after.
/// </summary>
internal static class ChurnRun
{
    public static async Task RunAsync(int cycles)
    {
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using var host = await RoomServiceHost.StartAsync(new Dictionary<string, string?> { [RoomHosting.TokenKeySetting] = key });
        var endpoint = new Uri(host.Url.Replace("http://", "ws://", StringComparison.Ordinal) + RoomHosting.EndpointPath);
        await CycleAsync(host, endpoint, 200);
        var heap = new List<long> { Settle(host) };
        // Three rounds: a leak keeps growing from round to round, pools that warm up do not.
        for (var round = 0; round < 3; round++)
        {
            await CycleAsync(host, endpoint, cycles);
            heap.Add(Settle(host));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"churn 3 x {cycles} connects: live heap KB {string.Join(" -> ", heap.Select(h => h / 1024))}; rooms {host.Rooms.RoomCount}, lobbies {host.Rooms.LobbyCount}, connections {host.Rooms.ConnectionCount}"));
    }

    // A fixed number of workers, so the run itself keeps no per-cycle tasks the heap figures would count.
    private static async Task CycleAsync(RoomServiceHost host, Uri endpoint, int cycles)
    {
        const int workers = 50;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async worker =>
        {
            var buffer = new byte[16 * 1024];
            for (var i = worker; i < cycles; i += workers) await OneCycleAsync(host, endpoint, i, buffer);
        }));
    }

    private static async Task OneCycleAsync(RoomServiceHost host, Uri endpoint, int i, byte[] buffer)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(endpoint, CancellationToken.None);
        var user = "churn-" + i;
        var frame = RoomWire.Encode(new Authenticate(user, host.Tokens.Issue(user, "bench"), "bench", "1", user))
            .Concat(RoomWire.Encode(new JoinLobby(new LobbyId("club" + i % 40, LobbyKind.Sql))))
            .Concat(RoomWire.Encode(new JoinOrCreateRoom("t" + i % 100, new RoomOptions { EmptyRoomTtlMs = 0 }, new LobbyId("club" + i % 40, LobbyKind.Sql))))
            .Concat(RoomWire.Encode(new SetRoomProperties(new PropertyTable { { "R" + i % 36, 1 } }, false)))
            .ToArray();
        await socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        await socket.ReceiveAsync(buffer, CancellationToken.None);
        if (i % 2 == 0) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        else socket.Abort();
    }

    // Waits (bounded) for the service to forget the closed connections, then measures the live heap.
    private static long Settle(RoomServiceHost host)
    {
        for (var i = 0; i < 100 && (host.Rooms.ConnectionCount > 0 || host.Rooms.RoomCount > 0 || host.Rooms.LobbyCount > 0); i++)
            Thread.Sleep(100);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
