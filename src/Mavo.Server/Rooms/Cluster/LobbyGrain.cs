using Microsoft.Extensions.Options;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Orleans.Placement;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>One lobby of the cluster: its members on every node and the lines its rooms' grains send it. It is placed on the node of the first client that reaches it.</summary>
[PreferLocalPlacement]
internal sealed class LobbyGrain(IRoomClock clock, RoomServiceSettings settings, IOptions<RoomServerOptions> options, IOptions<ClusterTiming> timing, ILogger<LobbyGrain> logger)
    : Grain, ILobbyGrain, IRoomDirectory, ILobbyRef, IRoomOutput
{
    private GrainSessions _sessions = null!;
    private LobbyId _id = LobbyId.DefaultLobby;
    private long _epoch;
    private Lobby? _lobby;

    public IRoomClock Clock => clock;

    public RoomServiceSettings Settings => settings;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        var parts = GrainKeys.Split(key);
        _id = new LobbyId(parts[3], Enum.Parse<LobbyKind>(parts[2]));
        _epoch = clock.NowMs * 1000 + Random.Shared.Next(1000);
        _sessions = new GrainSessions(key, (session, nick) => new RoomSessionRouter(session, this, nick), logger);
        var tick = TimeSpan.FromMilliseconds(Math.Max(1, options.Value.TickMs));
        this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(tick, tick) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public async Task<long> Subscribe(string node, long link, INodeObserver observer)
    {
        if (_sessions.WasDropped(link)) return DroppedLink;
        _sessions.Subscribe(node, link, observer, clock.NowMs);
        await _sessions.FlushAsync(timing.Value.CallTimeout).ConfigureAwait(true);
        return _epoch;
    }

    public async Task<long> Apply(string node, long link, INodeObserver observer, long epoch, SessionCommand[] commands)
    {
        if (_sessions.WasDropped(link)) return DroppedLink;
        if (epoch != 0 && epoch != _epoch) return _epoch;
        _sessions.Apply(node, link, observer, commands, clock.NowMs);
        await _sessions.FlushAsync(timing.Value.CallTimeout).ConfigureAwait(true);
        return _epoch;
    }

    /// <summary>No activation has this epoch: the node's line takes it as the room or lobby lost.</summary>
    private const long DroppedLink = -1;

    public Task Unsubscribe(string node, long link)
    {
        _sessions.Unsubscribe(node, link);
        return Task.CompletedTask;
    }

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

    private async Task Tick(CancellationToken cancellation)
    {
        _sessions.Expire(clock.NowMs, timing.Value.NodeExpiryMs);
        if (_lobby is { IsClosed: false } lobby)
        {
            lobby.Update();
            if (_sessions.SessionCount == 0 && lobby.CloseIfIdle()) DeactivateOnIdle();
        }
        await _sessions.FlushAsync(timing.Value.CallTimeout).ConfigureAwait(true);
    }

    // This grain is the directory of one lobby: rooms and other lobbies are other grains'.
    public IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions roomOptions) => UnservedRef.Instance;

    public IRoomRef? Find(string name) => UnservedRef.Instance;

    public ILobbyRef GetLobby(LobbyId lobby) => lobby == _id ? this : UnservedRef.Instance;

    public void Post(Action<Lobby> work)
    {
        if (_lobby is null or { IsClosed: true }) _lobby = new Lobby(_id, clock, settings, this);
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
