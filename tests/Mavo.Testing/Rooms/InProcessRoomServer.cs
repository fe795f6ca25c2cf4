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
    private readonly List<ISessionEnd> _open = [];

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
        _open.Add(end);
        return Host.Connect(session, auth.AppId, auth.AppVersion, auth.NickName);
    }

    internal void Forget(ISessionEnd end) => _open.Remove(end);

    /// <summary>Like a server restart: every connection drops and all rooms and lobbies are gone.</summary>
    public void Restart()
    {
        foreach (var end in _open.ToList()) end.DroppedByServer();
        _open.Clear();
        Host = new InlineRoomHost(_clock, _settings, _referees);
        Host.Forwarded += Forwarded.Add;
    }

    /// <summary>Round-trips a message through the wire format.</summary>
    internal static ServerMessage Wire(ServerMessage message) => RoomWire.DecodeServerFrame(RoomWire.Encode(message)).Single();

    internal static ClientMessage Wire(ClientMessage message) => RoomWire.DecodeClientFrame(RoomWire.Encode(message)).Single();
}

internal interface ISessionEnd
{
    void DroppedByServer();
}
