using System.Diagnostics;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Mavo.Bench.Rooms;

/// <summary>
/// Two figures of rooms nobody is busy in. The lobby: what one member receives per second from a
/// lobby of many rooms while one of them changes ten times a second. The tick: the process CPU the
/// server's tick costs with thousands of seated, idle rooms, next to a tick that visits every room.
/// </summary>
public static class IdleCostRun
{
    private sealed class CountingSession(long id) : IRoomSession
    {
        public long Id { get; } = id;
        public string UserId => "u" + Id;
        public long Bytes { get; set; }
        public void Send(ServerMessage message) => Bytes += RoomWire.Encode(message).Length;
    }

    private sealed class ManualClock : IRoomClock
    {
        public long NowMs { get; set; }
    }

    public static void Lobby(int rooms, int changesPerSecond, int seconds)
    {
        var clock = new ManualClock();
        var host = new InlineRoomHost(clock, new RoomServiceSettings());
        for (var i = 0; i < rooms; i++)
        {
            var seated = new CountingSession(i + 1);
            host.Connect(seated, "mavo", "1", "n").Handle(new JoinOrCreateRoom($"t{i:0000}", new RoomOptions(), LobbyId.DefaultLobby));
        }
        // The lobby has sent what its rooms' creation changed before the member comes.
        clock.NowMs += 1_000;
        host.Update();
        var member = new CountingSession(rooms + 1);
        host.Connect(member, "mavo", "1", "watcher").Handle(new JoinLobby(LobbyId.DefaultLobby));
        var fullList = member.Bytes;
        var toggler = host.Connect(new CountingSession(rooms + 2), "mavo", "1", "toggler");
        member.Bytes = 0;

        var stepMs = 1000 / changesPerSecond;
        var inRoom = false;
        for (var t = 0; t < seconds * 1000; t += stepMs)
        {
            toggler.Handle(inRoom ? new LeaveRoom(false) : new JoinOrCreateRoom("t0007", new RoomOptions(), LobbyId.DefaultLobby));
            inRoom = !inRoom;
            clock.NowMs += stepMs;
            host.Update();
        }
        Console.WriteLine($"lobby of {rooms} rooms, one changing {changesPerSecond}x/s: full list on joining {fullList / 1024.0:0.0} KB; then {member.Bytes / 1024.0 / seconds:0.00} KB/s per member " +
            $"(the whole list at every change would be about {fullList * Math.Min(changesPerSecond, 4) / 1024.0:0} KB/s)");
    }

    public static async Task TickAsync(int rooms, int seconds)
    {
        using var forwarder = new WebHookForwarder(Options.Create(new RoomServerOptions()), NullLogger<WebHookForwarder>.Instance);
        var clock = new ManualClock();
        var space = new RoomNamespace("mavo", "1", clock, new RoomServiceSettings(), forwarder, NullLogger.Instance, 10_000);
        var refs = new List<IRoomRef>();
        for (var i = 0; i < rooms; i++)
        {
            var room = space.GetOrCreate($"t{i:0000}", LobbyId.DefaultLobby, new RoomOptions { EmptyRoomTtlMs = 600 });
            var seat = new CountingSession(i + 1);
            room.Post(r => r.Join(seat, "n"), create: true);
            refs.Add(room);
        }
        while (space.RoomCount < rooms) await Task.Delay(10);
        // The creation timers run out first; after that the rooms are seated and idle.
        clock.NowMs = 1_000;
        space.Tick();
        await Task.Delay(200);

        // A first round lets the runtime finish compiling and settle; its figure is not kept.
        await MeasureAsync(3, () => { clock.NowMs += 50; space.Tick(); });
        var baseline = await MeasureAsync(seconds, () => { });
        var dueOnly = await MeasureAsync(seconds, () => { clock.NowMs += 50; space.Tick(); });
        var everyRoom = await MeasureAsync(seconds, () =>
        {
            clock.NowMs += 50;
            foreach (var room in refs) room.Post(r => r.Update());
        });
        Console.WriteLine($"tick every 50 ms over {rooms} seated idle rooms, process CPU in share of one core: {dueOnly:P2} visiting only rooms with a time to live due, " +
            $"{everyRoom:P2} visiting every room, {baseline:P2} with the timer alone (the tick's own cost is the difference)");
    }

    /// <summary>Process CPU per wall second while <paramref name="tick"/> runs every 50 ms (the runtime's own idle work included).</summary>
    private static async Task<double> MeasureAsync(int seconds, Action tick)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            await timer.WaitForNextTickAsync();
            tick();
        }
        process.Refresh();
        return (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
    }
}
