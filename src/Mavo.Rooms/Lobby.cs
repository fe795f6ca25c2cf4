using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>
/// A lobby lists the visible rooms created in it. A member gets the whole list when it joins and
/// after that only what changed, at most once per <see cref="RoomServiceSettings.RoomListIntervalMs"/>,
/// so a busy lobby of many rooms costs each member the changed lines, not the list. Single-threaded like a room.
/// </summary>
public sealed class Lobby(LobbyId id, IRoomClock clock, RoomServiceSettings settings, IRoomOutput output)
{
    private readonly Dictionary<string, (long Generation, RoomInfo Info)> _rooms = new(StringComparer.Ordinal);
    private readonly List<IRoomSession> _members = [];
    // Names changed since the last report, and the names some member may have as visible.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);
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
        var rooms = VisibleRooms();
        foreach (var room in rooms) _shown.Add(room.Name);
        session.Send(new RoomList(Id, rooms));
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
        _changed.Add(info.Name);
    }

    public void Remove(long generation, string name)
    {
        if (!_rooms.TryGetValue(name, out var known) || known.Generation != generation) return;
        _rooms.Remove(name);
        _changed.Add(name);
    }

    /// <summary>Sends what changed, coalesced, when something did and the interval has passed.</summary>
    public void Update()
    {
        var now = clock.NowMs;
        if (_changed.Count == 0 || now - _lastSentMs < settings.RoomListIntervalMs) return;
        _lastSentMs = now;
        var changed = new List<RoomInfo>();
        var removed = new List<string>();
        foreach (var name in _changed.Order(StringComparer.Ordinal))
        {
            if (_rooms.TryGetValue(name, out var room) && room.Info.IsVisible)
            {
                changed.Add(room.Info);
                _shown.Add(name);
            }
            // A room nobody was shown (always hidden) is not named to anyone.
            else if (_shown.Remove(name))
            {
                removed.Add(name);
            }
        }
        _changed.Clear();
        if (_members.Count == 0) _shown.Clear();
        else if (changed.Count + removed.Count > 0) output.Broadcast(_members, new RoomListChanged(Id, changed, removed));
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
