/*
 * Checks that a tick touches only rooms with an expired timer, using one occupied room, 100 empty
 * ones and a clock moved by hand. Tick returns how many rooms it visited, while creation and
 * removal are awaited through RoomCount.
 */
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class RoomTickTests
{
    /// <summary>
    /// Minimal occupant that keeps a room from being empty; what the room sends it is dropped.
    /// </summary>
    private sealed class Seat(long id) : IRoomSession
    {
        public long Id { get; } = id;
        public string UserId => "u" + Id;
        public void Send(ServerMessage message) { }
    }

    [Fact]
    public async Task The_tick_visits_only_rooms_whose_time_to_live_is_due()
    {
        using var forwarder = new WebHookForwarder(Options.Create(new RoomServerOptions()), NullLogger<WebHookForwarder>.Instance);
        var clock = new SteppedRoomClock();
        var rooms = new RoomNamespace("mavo", "1", clock, new RoomServiceSettings(), forwarder, NullLogger.Instance, queueLimit: 100);
        var held = rooms.GetOrCreate("held", LobbyId.DefaultLobby, new RoomOptions { EmptyRoomTtlMs = 600 });
        held.Post(room => room.Join(new Seat(1), "n"), create: true);
        for (var i = 0; i < 100; i++) rooms.GetOrCreate("empty" + i, LobbyId.DefaultLobby, new RoomOptions { EmptyRoomTtlMs = 600 });
        await WaitAsync(() => rooms.RoomCount == 101);

        var early = new List<int>();
        // Twelve ticks from 0 to 550 ms, all short of the 600 ms time to live.
        for (clock.NowMs = 0; clock.NowMs < 600; clock.NowMs += 50) early.Add(rooms.Tick());
        clock.NowMs = 600;
        var due = rooms.Tick();
        // Only the held room may survive the due tick.
        await WaitAsync(() => rooms.RoomCount == 1);
        // Far past any 600 ms timer, so a visit here would mean one was left behind.
        clock.NowMs = 10_000;
        var later = rooms.Tick();

        Assert.All(early, visited => Assert.Equal(0, visited));
        // The held room's own creation timer was due too; once seated it has none.
        Assert.Equal(101, due);
        Assert.Equal(0, later);
    }

    private static async Task WaitAsync(Func<bool> done)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!done()) await Task.Delay(5, limit.Token);
    }
}
