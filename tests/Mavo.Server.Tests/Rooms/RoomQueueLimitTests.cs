/*
 * Checks what a room does when its queue is full, by blocking the room's thread of work and
 * posting more behind it. A recording poster switches between acting for a client's request and
 * for the service itself, which decides whether a full queue turns the work away.
 */
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class RoomQueueLimitTests
{
    private sealed class RecordingPoster : IRequestPoster
    {
        public bool IsRequesting { get; set; } = true;
        public int Refusals { get; private set; }
        public void QueueFull() => Refusals++;
    }

    [Fact]
    public async Task A_request_that_finds_its_rooms_queue_full_drops_its_sender_and_the_services_work_still_runs()
    {
        using var forwarder = new WebHookForwarder(Options.Create(new RoomServerOptions()), NullLogger<WebHookForwarder>.Instance);
        // The running item counts towards the limit of 2: the blocker and \"request\" fill it, and
        // \"refused\" is turned away.
        var rooms = new RoomNamespace("mavo", "1", new SteppedRoomClock(), new RoomServiceSettings(), forwarder, NullLogger.Instance, queueLimit: 2, referees: null);
        var room = rooms.GetOrCreate("Mars", LobbyId.DefaultLobby, new RoomOptions());
        using var release = new ManualResetEventSlim();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var busy = Task.Run(() => room.Post(_ => { started.SetResult(); release.Wait(TimeSpan.FromSeconds(20)); }));
        await started.Task.WaitAsync(TimeSpan.FromSeconds(20));
        var poster = new RecordingPoster();
        var ran = new List<string>();

        var own = rooms.For(poster).Find("Mars")!;
        own.Post(_ => ran.Add("request"));
        own.Post(_ => ran.Add("refused"));
        // No longer a request, so \"departure\" is queued past the limit.
        poster.IsRequesting = false;
        own.Post(_ => ran.Add("departure"));
        release.Set();
        await busy.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(1, poster.Refusals);
        Assert.Equal(["request", "departure"], ran);
    }
}
