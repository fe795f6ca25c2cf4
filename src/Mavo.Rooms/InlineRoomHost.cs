/*
 * Keeps one Directory per application id and version, made on first use, and runs room and lobby
 * work directly inside the call that posts it. A Directory is both where routers find rooms and
 * the output that rooms and lobbies report to, so a room's listing change reaches its lobby before
 * the reporting call returns. Only work passed to Later waits, in one queue shared by the
 * directories until Update drains it. That queue is the only thread-safe state here; the plain
 * dictionaries need a single calling thread.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>
/// Hosts every room and lobby on the caller's thread: work runs at once, in call order. Used
/// in-process (tests, the game's in-process client) on a manual clock; call <see cref="Update"/>
/// after moving the clock; work a room asked to run later (from any thread) runs there too.
/// </summary>
public sealed class InlineRoomHost(IRoomClock clock, RoomServiceSettings settings, IRoomRefereeFactory? referees = null)
{
    private readonly Dictionary<(string AppId, string AppVersion), Directory> _directories = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _later = new();
    private readonly IRoomRefereeFactory? _referees = referees;

    public IRoomClock Clock => clock;

    public RoomServiceSettings Settings => settings;

    /// <summary>Web-hook updates, in order, for a host that forwards them.</summary>
    public event Action<WebHookEvent>? Forwarded;

    public RoomSessionRouter Connect(IRoomSession session, string appId, string appVersion, string nickName) =>
        new(session, DirectoryFor(appId, appVersion), nickName);

    /// <summary>
    /// Returns a live view, not a copy, and asking about an unknown pair creates an empty directory
    /// for it.
    /// </summary>
    public IReadOnlyCollection<Room> Rooms(string appId, string appVersion) => DirectoryFor(appId, appVersion).Rooms.Values;

    public IReadOnlyCollection<Lobby> Lobbies(string appId, string appVersion) => DirectoryFor(appId, appVersion).Lobbies.Values;

    /// <summary>
    /// Queued work runs before rooms and lobbies are updated, so they see its effects in the same
    /// call.
    /// </summary>
    public void Update()
    {
        while (_later.TryDequeue(out var work)) work();
        foreach (var directory in _directories.Values) directory.Update();
    }

    private Directory DirectoryFor(string appId, string appVersion)
    {
        if (!_directories.TryGetValue((appId, appVersion), out var directory))
            _directories[(appId, appVersion)] = directory = new Directory(this, appId, appVersion);
        return directory;
    }

    private sealed class Directory(InlineRoomHost host, string appId, string appVersion) : IRoomDirectory, IRoomOutput
    {
        /// <summary>
        /// Rises with each room created, so a lobby can tell a room from a later one of the same
        /// name: a removal for generation 1 leaves generation 2's line alone.
        /// </summary>
        private long _generation;

        public Dictionary<string, Room> Rooms { get; } = new(StringComparer.Ordinal);

        public Dictionary<LobbyId, Lobby> Lobbies { get; } = [];

        public IRoomClock Clock => host.Clock;

        public RoomServiceSettings Settings => host.Settings;

        public IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options)
        {
            // The lobby and options count only when the name is free; an existing room keeps its
            // own.
            if (!Rooms.TryGetValue(name, out var room))
                Rooms[name] = room = new Room(name, lobby, options, new RoomContext(Clock, Settings, this, appId, appVersion), ++_generation,
                    host._referees?.For(appId, appVersion, name));
            return new Ref(this, room);
        }

        public IRoomRef? Find(string name) => Rooms.TryGetValue(name, out var room) ? new Ref(this, room) : null;

        public ILobbyRef GetLobby(LobbyId lobby) => new LobbyRef(this, lobby);

        public void Broadcast(IReadOnlyList<IRoomSession> sessions, ServerMessage message)
        {
            // Iterates over a copy because a lobby passes its own member list, which a session
            // reacting to the message could change during the loop.
            foreach (var session in sessions.ToArray()) session.Send(message);
        }

        public void Listed(Room room, RoomInfo info) => GetLobby(room.Lobby).Post(l => l.Upsert(room.Generation, info));

        public void Closed(Room room)
        {
            // The name may already belong to a replacement room, so only this same instance is
            // removed.
            if (Rooms.TryGetValue(room.Name, out var current) && current == room) Rooms.Remove(room.Name);
            GetLobby(room.Lobby).Post(l => l.Remove(room.Generation, room.Name));
        }

        public void Forward(WebHookEvent update) => host.Forwarded?.Invoke(update);

        public void Later(Room room, Action<Room> work) => host._later.Enqueue(() =>
        {
            // Checked when the work runs, since the room may close while it waits in the queue.
            if (!room.IsClosed) work(room);
        });

        public void Update()
        {
            // Rooms go first so that their listing changes are in the lobbies before those report.
            // Both loops use copies because updates can add or remove entries.
            foreach (var room in Rooms.Values.ToList()) room.Update();
            foreach (var lobby in Lobbies.Values.ToList())
            {
                lobby.Update();
                if (lobby.CloseIfIdle()) Lobbies.Remove(lobby.Id);
            }
        }

        // Work runs at once here, so it is always in order; the lobby is looked up each time.
        private sealed class LobbyRef(Directory directory, LobbyId id) : ILobbyRef
        {
            public void Post(Action<Lobby> work)
            {
                // A lobby dropped as idle is made anew here on the next post, so older handles
                // keep working.
                if (!directory.Lobbies.TryGetValue(id, out var target))
                    directory.Lobbies[id] = target = new Lobby(id, directory.Clock, directory.Settings, directory);
                work(target);
            }
        }

        private sealed class Ref(Directory directory, Room room) : IRoomRef
        {
            public void Post(Action<Room> work, bool create = false)
            {
                if (!room.IsClosed) { work(room); return; }
                // A replacement takes the closed room's name, lobby and options. This relies on
                // closed rooms having left Rooms, or the lookup would find the same one again.
                var next = create ? directory.GetOrCreate(room.Name, room.Lobby, room.Options) : directory.Find(room.Name);
                // With no successor the work still runs, on the closed room, so posted work must
                // cope with that.
                if (next is null) work(room);
                else next.Post(work, create);
            }
        }
    }
}
