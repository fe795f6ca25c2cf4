using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>
/// A lobby lists the visible rooms created in it and sends its members the list, at most once per
/// <see cref="RoomServiceSettings.RoomListIntervalMs"/>. Single-threaded like a room.
/// </summary>
public sealed class Lobby(LobbyId id, IRoomClock clock, RoomServiceSettings settings, IRoomOutput output)
{
    private readonly Dictionary<string, (long Generation, RoomInfo Info)> _rooms = new(StringComparer.Ordinal);
    private readonly List<IRoomSession> _members = [];
    private bool _dirty;
    private long _lastSentMs = long.MinValue / 2;

    public LobbyId Id { get; } = id;

    public bool IsClosed { get; private set; }

    public int MemberCount => _members.Count;

    /// <summary>Neither members nor rooms: the host may drop it.</summary>
    public bool IsIdle => _members.Count == 0 && _rooms.Count == 0;

    public void Join(IRoomSession session)
    {
        if (!_members.Contains(session)) _members.Add(session);
        session.Send(new LobbyJoined(Id));
        session.Send(new RoomList(Id, VisibleRooms()));
    }

    /// <param name="notify">False when the session leaves because it joins a room.</param>
    public void Leave(IRoomSession session, bool notify)
    {
        if (!_members.Remove(session)) return;
        if (notify) session.Send(new LobbyLeft(Id));
    }

    /// <summary>A room's line changed; lines of an older room of the same name are ignored.</summary>
    public void Upsert(long generation, RoomInfo info)
    {
        if (_rooms.TryGetValue(info.Name, out var known) && known.Generation > generation) return;
        _rooms[info.Name] = (generation, info);
        _dirty = true;
    }

    public void Remove(long generation, string name)
    {
        if (!_rooms.TryGetValue(name, out var known) || known.Generation != generation) return;
        _rooms.Remove(name);
        _dirty = true;
    }

    /// <summary>Sends the coalesced list when it changed and the interval has passed.</summary>
    public void Update()
    {
        var now = clock.NowMs;
        if (!_dirty || now - _lastSentMs < settings.RoomListIntervalMs) return;
        _dirty = false;
        _lastSentMs = now;
        if (_members.Count > 0) output.Broadcast(_members, new RoomList(Id, VisibleRooms()));
    }

    /// <summary>Marks an idle lobby closed; its host then routes later work to a new one.</summary>
    public bool CloseIfIdle()
    {
        if (!IsIdle) return false;
        IsClosed = true;
        return true;
    }

    private List<RoomInfo> VisibleRooms() => _rooms.Values.Select(r => r.Info).Where(r => r.IsVisible).OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
}
