/*
 * Connects the game's room client to a room host in the same process, with no socket in between.
 * Requests go straight into the router that OpenTransport gets from the host, while answers come
 * back through the Session and are posted to the main thread. The caller therefore has to let the
 * main thread run before it sees a result.
 */
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Bench.Table;

/// <summary>The game's room client on a room host in this process, reports through the main thread.</summary>
internal sealed class BenchRoomClient(InlineRoomHost host, IClock clock) : RoomClientBase(clock)
{
    private static long _ids;
    private RoomSessionRouter? _router;

    protected override void OpenTransport(RoomClientSettings settings, Authenticate authenticate)
    {
        var session = new Session(this, authenticate.UserId);
        _router = host.Connect(session, authenticate.AppId, authenticate.AppVersion, authenticate.NickName);
        session.Send(new Welcome(authenticate.UserId, host.Clock.ServerTime()));
    }

    /// <summary>
    /// Does nothing until OpenTransport has set the router.
    /// </summary>
    protected override void SendToServer(ClientMessage message) => _router?.Handle(message);

    protected override void CloseTransport() => _router?.Closed();

    private sealed class Session(BenchRoomClient owner, string userId) : IRoomSession
    {
        /// <summary>
        /// The counter is shared by all clients in the process, so no two sessions get the same id.
        /// </summary>
        public long Id { get; } = Interlocked.Increment(ref _ids);

        public string UserId { get; } = userId;

        public void Send(ServerMessage message) => MainThread.Post(() => owner.Receive(message));
    }
}

internal sealed class BenchRoomClock(IClock clock) : IRoomClock
{
    /// <summary>
    /// Turns seconds into whole milliseconds: 1.2346 s becomes 1235.
    /// </summary>
    public long NowMs => (long)Math.Round(clock.Seconds * 1000);
}
