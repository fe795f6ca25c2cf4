using Mavo.Backend.Auth;
using Mavo.Engine;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Testing.Rooms;

/// <summary>
/// The room service in the test process, over the real room logic on the engine's (manual) clock.
/// Every message crosses the real serializer in both directions. Call <see cref="Update"/> after
/// moving the clock so times to live and room lists move on.
/// </summary>
public sealed class InProcessRoomServer
{
    private readonly IRoomClock _clock;
    private readonly RoomServiceSettings _settings;
    private readonly Dictionary<ISessionEnd, Authenticate> _open = [];

    private readonly IRoomRefereeFactory? _referees;

    /// <param name="referees">the house referee of table rooms, as the server has it; none for a bare room service</param>
    public InProcessRoomServer(IClock clock, RoomServiceTokens tokens, RoomServiceSettings? settings = null, IRoomRefereeFactory? referees = null)
    {
        _clock = new EngineRoomClock(clock);
        _settings = settings ?? new RoomServiceSettings();
        _referees = referees;
        Tokens = tokens;
        Host = new InlineRoomHost(_clock, _settings, referees);
        Host.Forwarded += Forwarded.Add;
    }

    public RoomServiceTokens Tokens { get; }

    /// <summary>Tokens signed with a fresh random key, for a test's own server.</summary>
    public static RoomServiceTokens NewTokens() => new(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), TimeProvider.System);

    public InlineRoomHost Host { get; private set; }

    /// <summary>Web-hook updates the rooms forwarded, in order.</summary>
    public List<WebHookEvent> Forwarded { get; } = [];

    public int ServerTime => _clock.ServerTime();

    public void Update() => Host.Update();

    /// <summary>Checks custom authentication as the real server does; null when refused.</summary>
    internal RoomSessionRouter? Open(Authenticate auth, IRoomSession session, ISessionEnd end)
    {
        if (!Tokens.Validate(auth.UserId, auth.AppId, auth.Token, out _)) return null;
        _open[end] = auth;
        return Host.Connect(session, auth.AppId, auth.AppVersion, auth.NickName);
    }

    internal void Forget(ISessionEnd end) => _open.Remove(end);

    /// <summary>Like a server restart: every connection drops and all rooms and lobbies are gone.</summary>
    public void Restart()
    {
        foreach (var end in _open.Keys.ToList()) end.DroppedByServer();
        _open.Clear();
        Host = new InlineRoomHost(_clock, _settings, _referees);
        Host.Forwarded += Forwarded.Add;
    }

    /// <summary>
    /// Like the death of the server that held the rooms of a cluster: every room and lobby is gone,
    /// each room's members are told they left with it as lost, and every connection stays open.
    /// The first <paramref name="refusedJoins"/> joins of each connection after it fail, as joins that
    /// still reach the dead server do until the cluster knows it is dead.
    /// </summary>
    public void LoseRooms(string appId, string appVersion, int refusedJoins = 0)
    {
        var lost = Host.Rooms(appId, appVersion).Select(r => r.Name).ToList();
        Host = new InlineRoomHost(_clock, _settings, _referees);
        Host.Forwarded += Forwarded.Add;
        foreach (var (end, auth) in _open.ToList())
            end.RoomsLost(lost, session => new RefusingJoins(Host.Connect(session, auth.AppId, auth.AppVersion, auth.NickName), session, refusedJoins));
    }

    private sealed class RefusingJoins(IClientRouter router, IRoomSession session, int refusals) : IClientRouter
    {
        public void Handle(ClientMessage message)
        {
            if (message is JoinOrCreateRoom join && refusals-- > 0) session.Send(new JoinFailed(join.Name, RoomErrorCodes.RoomNotFound, "The room's node was lost; join again."));
            else router.Handle(message);
        }

        public void Closed() => router.Closed();
    }

    /// <summary>Round-trips a message through the wire format.</summary>
    internal static ServerMessage Wire(ServerMessage message) => RoomWire.DecodeServerFrame(RoomWire.Encode(message)).Single();

    internal static ClientMessage Wire(ClientMessage message) => RoomWire.DecodeClientFrame(RoomWire.Encode(message)).Single();
}

internal interface ISessionEnd
{
    void DroppedByServer();

    /// <summary>The connection stays; its session goes on through a new router and hears that those rooms were lost.</summary>
    void RoomsLost(IReadOnlyList<string> rooms, Func<IRoomSession, IClientRouter> reopen);
}
