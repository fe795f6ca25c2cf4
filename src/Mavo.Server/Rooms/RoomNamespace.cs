using System.Collections.Concurrent;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms;

/// <summary>
/// The rooms and lobbies of one application id and version on this server. Each room and each
/// lobby runs on its own serial executor; they are found by name. A closed room or lobby keeps
/// passing work that still reaches it on to its successor, so nothing posted is lost.
/// Each queue takes at most <c>queueLimit</c> client requests; see <see cref="SerialExecutor{T}"/>.
/// </summary>
internal sealed class RoomNamespace(
    string appId, string appVersion, IRoomClock clock, RoomServiceSettings settings, WebHookForwarder forwarder, ILogger logger, int queueLimit,
    Action<int>? delivered = null, IRoomRefereeFactory? referees = null)
    : IRoomDirectory, IRoomOutput
{
    private readonly ConcurrentDictionary<string, RoomSlot> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<LobbyId, SerialExecutor<Lobby>> _lobbies = new();
    // Rooms with a time to live running out, by when; the tick visits only these.
    private readonly PriorityQueue<Room, long> _due = new();
    private long _generation;

    public IRoomClock Clock => clock;

    public RoomServiceSettings Settings => settings;

    public int RoomCount => _rooms.Count;

    public int LobbyCount => _lobbies.Count;

    /// <summary>Members of every lobby, read without waiting for the lobbies' own threads (a gauge, not a count to act on).</summary>
    public int LobbyMemberCount => _lobbies.Values.Sum(lobby => lobby.State.MemberCount);

    public IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options) => GetOrCreate(name, lobby, options, null);

    public IRoomRef? Find(string name) => Find(name, null);

    public ILobbyRef GetLobby(LobbyId lobby) => GetLobby(lobby, null);

    /// <summary>The same rooms and lobbies, as one connection's requests reach them: bounded, refused work drops that connection.</summary>
    public IRoomDirectory For(IRequestPoster poster) => new PosterView(this, poster);

    private RoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options, IRequestPoster? poster)
    {
        if (_rooms.TryGetValue(name, out var existing)) return new RoomRef(this, existing.Executor, poster);
        var room = new Room(name, lobby, options, new RoomContext(clock, settings, this, appId, appVersion), Interlocked.Increment(ref _generation),
            referees?.For(appId, appVersion, name));
        var created = new RoomSlot(new SerialExecutor<Room>(room, logger, queueLimit), GetLobby(lobby));
        return new RoomRef(this, _rooms.GetOrAdd(name, created).Executor, poster);
    }

    private RoomRef? Find(string name, IRequestPoster? poster) =>
        _rooms.TryGetValue(name, out var slot) ? new RoomRef(this, slot.Executor, poster) : null;

    private LobbyRef GetLobby(LobbyId lobby, IRequestPoster? poster) => new(this, lobby, CurrentLobby(lobby), poster);

    private SerialExecutor<Lobby> CurrentLobby(LobbyId lobby)
    {
        if (_lobbies.TryGetValue(lobby, out var executor)) return executor;
        return _lobbies.GetOrAdd(lobby, new SerialExecutor<Lobby>(new Lobby(lobby, clock, settings, this), logger, queueLimit));
    }

    public void Broadcast(IReadOnlyList<IRoomSession> sessions, ServerMessage message)
    {
        if (sessions.Count == 0) return;
        var encoded = RoomWire.Encode(message);
        for (var i = 0; i < sessions.Count; i++) ((RoomConnection)sessions[i]).Enqueue(encoded);
        delivered?.Invoke(sessions.Count);
    }

    public void Listed(Room room, RoomInfo info) => LobbyOf(room).Post(l => l.Upsert(room.Generation, info));

    public void Closed(Room room)
    {
        var lobby = LobbyOf(room);
        if (_rooms.TryGetValue(room.Name, out var slot) && slot.Executor.State == room)
            _rooms.TryRemove(new KeyValuePair<string, RoomSlot>(room.Name, slot));
        lobby.Post(l => l.Remove(room.Generation, room.Name));
    }

    // Each room keeps one lobby handle, so its listing updates reach the lobby in order.
    private ILobbyRef LobbyOf(Room room) =>
        _rooms.TryGetValue(room.Name, out var slot) && slot.Executor.State == room ? slot.Lobby : GetLobby(room.Lobby);

    public void Forward(WebHookEvent update) => forwarder.TryEnqueue(update);

    public void Later(Room room, Action<Room> work)
    {
        if (_rooms.TryGetValue(room.Name, out var slot) && slot.Executor.State == room)
            slot.Executor.Post(current => { if (current == room && !room.IsClosed) work(room); });
    }

    public void Due(Room room, long dueMs)
    {
        lock (_due) _due.Enqueue(room, dueMs);
    }

    /// <summary>Runs out the times to live that are due and lets every lobby send its changes. Returns the rooms visited.</summary>
    public int Tick()
    {
        var now = clock.NowMs;
        var dueNow = new List<Room>();
        lock (_due)
        {
            while (_due.TryPeek(out var room, out var dueMs) && dueMs <= now) dueNow.Add(_due.Dequeue());
        }
        var visited = 0;
        foreach (var room in dueNow)
        {
            // A room that lost the race to be created, or has closed since, is no longer in the directory.
            if (!_rooms.TryGetValue(room.Name, out var slot) || slot.Executor.State != room) continue;
            slot.Executor.Post(r => r.Update());
            visited++;
        }
        foreach (var (id, lobby) in _lobbies)
        {
            lobby.Post(l =>
            {
                if (l.IsClosed) return;
                l.Update();
                if (l.CloseIfIdle()) _lobbies.TryRemove(new KeyValuePair<LobbyId, SerialExecutor<Lobby>>(id, lobby));
            });
        }
        return visited;
    }

    private sealed record RoomSlot(SerialExecutor<Room> Executor, ILobbyRef Lobby);

    private sealed class PosterView(RoomNamespace owner, IRequestPoster poster) : IRoomDirectory
    {
        public IRoomClock Clock => owner.Clock;

        public RoomServiceSettings Settings => owner.Settings;

        public IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options) => owner.GetOrCreate(name, lobby, options, poster);

        public IRoomRef? Find(string name) => owner.Find(name, poster);

        public ILobbyRef GetLobby(LobbyId lobby) => owner.GetLobby(lobby, poster);
    }

    /// <summary>A client's request goes in only while the queue has room; the service's own work always does.</summary>
    private static void Enqueue<T>(SerialExecutor<T> executor, Action<T> work, IRequestPoster? poster)
    {
        if (poster is not { IsRequesting: true }) executor.Post(work);
        else if (!executor.TryPost(work)) poster.QueueFull();
    }

    /// <inheritdoc cref="Enqueue{T}(SerialExecutor{T}, Action{T}, IRequestPoster?)"/>
    private static void Enqueue<T>(SerialExecutor<T> executor, Action<T, object?> run, object? data, IRequestPoster? poster)
    {
        if (poster is not { IsRequesting: true }) executor.Post(run, data);
        else if (!executor.TryPost(run, data)) poster.QueueFull();
    }

    private sealed class LobbyRef(RoomNamespace owner, LobbyId id, SerialExecutor<Lobby> executor, IRequestPoster? poster) : ILobbyRef
    {
        public void Post(Action<Lobby> work) => Enqueue(executor, lobby =>
        {
            if (!lobby.IsClosed) work(lobby);
            else owner.CurrentLobby(id).Post(next => Forwarded(next, work));
        }, poster);

        // Work forwarded from a closed lobby may find its successor closed too.
        private void Forwarded(Lobby lobby, Action<Lobby> work)
        {
            if (!lobby.IsClosed) work(lobby);
            else owner.CurrentLobby(id).Post(next => Forwarded(next, work));
        }
    }

    private sealed class RoomRef(RoomNamespace owner, SerialExecutor<Room> executor, IRequestPoster? poster) : IRoomRef
    {
        public void Post(Action<Room> work, bool create = false) => Post(static (room, work) => work(room), work, create);

        // One item a request: the work, its state and where it goes if the room has closed meanwhile.
        public void Post<TState>(Action<Room, TState> work, TState state, bool create = false) =>
            Enqueue(executor, Forwarding<TState>.Run, new Forwarding<TState>(owner, work, state, create), poster);
    }

    private sealed class Forwarding<TState>(RoomNamespace owner, Action<Room, TState> work, TState state, bool create)
    {
        public static readonly Action<Room, object?> Run = static (room, item) => ((Forwarding<TState>)item!).RunOn(room);

        // Work handed on from a closed room was already admitted once: it goes on as the service's own.
        private void RunOn(Room room)
        {
            if (!room.IsClosed) { work(room, state); return; }
            var next = create ? owner.GetOrCreate(room.Name, room.Lobby, room.Options) : owner.Find(room.Name);
            if (next is null) work(room, state);
            else next.Post(work, state, create);
        }
    }
}
