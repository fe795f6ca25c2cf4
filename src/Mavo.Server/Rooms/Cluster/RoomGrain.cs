using Microsoft.Extensions.Options;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Orleans.Placement;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// One room of the cluster: the same <see cref="Room"/> as on one machine, one turn at a time.
/// It is placed on the node of the first client that reaches it, and lives until the room closes.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(IRoomClock clock, RoomServiceSettings settings, WebHookForwarder forwarder, IOptions<RoomServerOptions> options, IOptions<ClusterTiming> timing, ILogger<RoomGrain> logger, ClusterNode node,
    IEnumerable<IRoomRefereeFactory> referees)
    : SessionGrain(clock, settings, options, timing, logger, node), IRoomGrain, IRoomRef, IRoomOutput
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Room Room, Action<Room> Work)> _later = new();
    private string _appId = "", _appVersion = "", _name = "";
    private long _generation;
    private Room? _room;
    private RoomLine? _pendingLine;
    private (long Generation, LobbyId Lobby)? _pendingRemoval;
    private LobbyId? _listedIn;
    private long _listedAtMs;
    private long _dueMs = long.MaxValue;
    private long _expiredAtMs;
    private Task _lobbyCalls = Task.CompletedTask;

    protected override void Activated(string[] key)
    {
        (_appId, _appVersion, _name) = (key[0], key[1], key[2]);
        _generation = Epoch;
    }

    protected override async Task TickAsync(CancellationToken cancellation)
    {
        while (_later.TryDequeue(out var later))
            if (later.Room == _room && !later.Room.IsClosed) later.Work(later.Room);
        var now = Clock.NowMs;
        if (_room is not null && now >= _dueMs)
        {
            _dueMs = long.MaxValue;
            _room.Update();
        }
        // Once a refresh: silent nodes are let go, and the line goes out again, so a lobby that came
        // back on another node learns it.
        if (now - _expiredAtMs >= Timing.ClusterRefreshMs)
        {
            _expiredAtMs = now;
            Sessions.Expire(now, Timing.NodeExpiryMs);
            if (_room is { IsClosed: false } room && now - _listedAtMs >= Timing.ClusterRefreshMs) Listed(room, room.Info);
        }
        await EndTurnAsync().ConfigureAwait(true);
    }

    // Deliveries first, then the lobby line. Neither holds up the room's next turn: lobby calls go
    // one after another beside the room's work, and a lobby that does not answer costs its line
    // only (it goes again at the next refresh), never the room's own players.
    protected override async Task EndTurnAsync()
    {
        Sessions.Flush(Timing.CallTimeout);
        if (_pendingLine is { } line && _listedIn is { } lobby)
        {
            _pendingLine = null;
            _listedAtMs = Clock.NowMs;
            var generation = _room!.Generation;
            ToLobby(() => LobbyGrain(lobby).Upsert(generation, line));
        }
        if (_pendingRemoval is { } removal)
        {
            _pendingRemoval = null;
            ToLobby(() => LobbyGrain(removal.Lobby).Remove(removal.Generation, _name));
        }
        if (_room is { IsClosed: true } && Sessions.SessionCount == 0)
        {
            // The room's last word to its lobby goes before the grain does.
            await _lobbyCalls.ConfigureAwait(true);
            DeactivateOnIdle();
        }
    }

    private void ToLobby(Func<Task> call) => _lobbyCalls = AfterAsync(_lobbyCalls, call);

    private async Task AfterAsync(Task earlier, Func<Task> call)
    {
        await earlier.ConfigureAwait(true);
        try
        {
            await call().WaitAsync(Timing.CallTimeout).ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogWarning("The lobby line of {Room} did not go: {Error}", _name, e.Message);
        }
    }

    private ILobbyGrain LobbyGrain(LobbyId lobby) => GrainFactory.GetGrain<ILobbyGrain>(GrainKeys.Lobby(_appId, _appVersion, lobby));

    // This grain is the directory of one room: other rooms and every lobby are other grains'.
    public override IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions roomOptions)
    {
        if (name != _name) return UnservedRef.Instance;
        if (_room is null or { IsClosed: true }) Create(lobby, roomOptions);
        return this;
    }

    public override IRoomRef? Find(string name) => name != _name ? UnservedRef.Instance : _room is { IsClosed: false } ? this : null;

    public override ILobbyRef GetLobby(LobbyId lobby) => UnservedRef.Instance;

    public void Post(Action<Room> work, bool create = false)
    {
        if (_room is null) return;
        if (_room.IsClosed && create) Create(_room.Lobby, _room.Options);
        work(_room);
    }

    private void Create(LobbyId lobby, RoomOptions roomOptions)
    {
        _room = new Room(_name, lobby, roomOptions, new RoomContext(Clock, Settings, this, _appId, _appVersion), ++_generation,
            referees.FirstOrDefault()?.For(_appId, _appVersion, _name));
        _listedIn = lobby;
    }

    public void Broadcast(IReadOnlyList<IRoomSession> sessions, ServerMessage message) => GrainSessions.Broadcast(sessions, message);

    public void Listed(Room room, RoomInfo info) =>
        _pendingLine = new RoomLine { Name = info.Name, PlayerCount = info.PlayerCount, MaxPlayers = info.MaxPlayers, IsOpen = info.IsOpen, IsVisible = info.IsVisible };

    public void Closed(Room room)
    {
        _pendingLine = null;
        _pendingRemoval = (room.Generation, room.Lobby);
    }

    public void Forward(WebHookEvent update) => forwarder.TryEnqueue(update);

    // Runs at the next tick, on the grain's own turn.
    public void Later(Room room, Action<Room> work) => _later.Enqueue((room, work));

    public void Due(Room room, long dueMs) => _dueMs = Math.Min(_dueMs, dueMs);
}
