using Microsoft.Extensions.Options;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Orleans.Placement;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>One lobby of the cluster: its members on every node and the lines its rooms' grains send it. It is placed on the node of the first client that reaches it.</summary>
[PreferLocalPlacement]
internal sealed class LobbyGrain(IRoomClock clock, RoomServiceSettings settings, IOptions<RoomServerOptions> options, IOptions<ClusterTiming> timing, ILogger<LobbyGrain> logger, ClusterNode node)
    : SessionGrain(clock, settings, options, timing, logger, node), ILobbyGrain, ILobbyRef, IRoomOutput
{
    private LobbyId _id = LobbyId.DefaultLobby;
    private Lobby? _lobby;

    protected override void Activated(string[] key) => _id = new LobbyId(key[3], Enum.Parse<LobbyKind>(key[2]));

    public Task Upsert(long generation, RoomLine line)
    {
        Post(l => l.Upsert(generation, new RoomInfo(line.Name, line.PlayerCount, line.MaxPlayers, line.IsOpen, line.IsVisible)));
        return Task.CompletedTask;
    }

    public Task Remove(long generation, string name)
    {
        Post(l => l.Remove(generation, name));
        return Task.CompletedTask;
    }

    protected override async Task TickAsync(CancellationToken cancellation)
    {
        Sessions.Expire(Clock.NowMs, Timing.NodeExpiryMs);
        if (_lobby is { IsClosed: false } lobby)
        {
            lobby.Update();
            if (Sessions.SessionCount == 0 && lobby.CloseIfIdle()) DeactivateOnIdle();
        }
        await EndTurnAsync().ConfigureAwait(true);
    }

    protected override Task EndTurnAsync()
    {
        Sessions.Flush(Timing.CallTimeout);
        return Task.CompletedTask;
    }

    // This grain is the directory of one lobby: rooms and other lobbies are other grains'.
    public override IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions roomOptions) => UnservedRef.Instance;

    public override IRoomRef? Find(string name) => UnservedRef.Instance;

    public override ILobbyRef GetLobby(LobbyId lobby) => lobby == _id ? this : UnservedRef.Instance;

    public void Post(Action<Lobby> work)
    {
        if (_lobby is null or { IsClosed: true }) _lobby = new Lobby(_id, Clock, Settings, this);
        work(_lobby);
    }

    public void Broadcast(IReadOnlyList<IRoomSession> sessions, ServerMessage message) => GrainSessions.Broadcast(sessions, message);

    public void Listed(Room room, RoomInfo info)
    {
    }

    public void Closed(Room room)
    {
    }

    public void Forward(WebHookEvent update)
    {
    }

    // A lobby holds no room, so no room's work comes here.
    public void Later(Room room, Action<Room> work)
    {
    }
}
