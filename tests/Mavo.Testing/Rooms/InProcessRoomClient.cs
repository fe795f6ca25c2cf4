/*
 * Runs a room connection without a socket. Opening creates a session and posts its authentication;
 * client messages then go straight into the session's router, while server messages return through
 * the poster to Receive. _session marks the current connection, and posted deliveries and endings
 * compare against it, so those left over from an earlier session do nothing. That check also keeps
 * a session whose ending is posted twice from reporting TransportClosed twice.
 */
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Testing.Rooms;

/// <summary>
/// The game's room client wired to an <see cref="InProcessRoomServer"/>: requests are handled at
/// once, reports arrive through <see cref="MainThread"/> (or the poster given) like the WebSocket client's.
/// </summary>
public sealed class InProcessRoomClient(InProcessRoomServer server, IClock clock, Action<Action>? post = null) : RoomClientBase(clock)
{
    private readonly Action<Action> _post = post ?? MainThread.Post;

    private static long _nextSessionId;
    private Session? _session;

    protected override void OpenTransport(RoomClientSettings settings, Authenticate authenticate)
    {
        var session = new Session(this, server, authenticate.UserId, Interlocked.Increment(ref _nextSessionId));
        _session = session;
        var wired = (Authenticate)InProcessRoomServer.Wire(authenticate);
        // Until the poster runs this, Router is null and SendToServer silently drops whatever the
        // client sends.
        _post(() =>
        {
            if (_session != session) return;
            session.Router = server.Open(wired, session, session);
            if (session.Router is null)
            {
                _session = null;
                TransportClosed(DisconnectCause.AuthenticationFailed);
                return;
            }
            session.Send(new Welcome(wired.UserId, server.ServerTime));
        });
    }

    protected override void SendToServer(ClientMessage message) => _session?.Router?.Handle(InProcessRoomServer.Wire(message));

    protected override void CloseTransport()
    {
        // Ended is posted after End, so with a poster that keeps order, messages sent while
        // closing arrive before the closure is reported.
        if (_session is not { } session) return;
        session.End();
        _post(() => Ended(session, DisconnectCause.DisconnectByClient));
    }

    private void Ended(Session session, DisconnectCause cause)
    {
        if (_session != session) return;
        _session = null;
        TransportClosed(cause);
    }

    private void Deliver(Session session, ServerMessage message)
    {
        if (_session == session) Receive(message);
    }

    private sealed class Session(InProcessRoomClient owner, InProcessRoomServer server, string userId, long id) : IRoomSession, ISessionEnd
    {
        private bool _ended;

        public IClientRouter? Router { get; set; }

        public long Id { get; } = id;

        public string UserId { get; } = userId;

        public void Send(ServerMessage message)
        {
            if (_ended) return;
            // Encoding happens now, not at delivery, so later changes to the message object can't
            // reach the client.
            var wired = InProcessRoomServer.Wire(message);
            owner._post(() => owner.Deliver(this, wired));
        }

        public void End()
        {
            if (_ended) return;
            // The router closes before _ended is set, because Send discards everything afterwards.
            Router?.Closed();
            _ended = true;
            server.Forget(this);
        }

        public void RoomsLost(IReadOnlyList<string> rooms, Func<IRoomSession, IClientRouter> reopen)
        {
            if (_ended) return;
            // The new router must be in place before the losses are reported, so a join made in
            // answer reaches it.
            Router = reopen(this);
            foreach (var room in rooms) Send(new RoomLeft(room, Lost: true));
        }

        public void DroppedByServer()
        {
            // Forget isn't called here: Restart walks a copy of the open sessions and clears them
            // itself.
            Router?.Closed();
            _ended = true;
            owner._post(() => owner.Ended(this, DisconnectCause.ConnectionLost));
        }
    }
}
