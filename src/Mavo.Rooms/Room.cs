/*
 * Keeps a room's members, properties, master and screen, and answers each request with a state
 * change followed by messages to the sessions. New and returning players pass through Admit,
 * departing ones through Drop and then AfterDeparture, and both paths rebuild the active sessions,
 * elect a master and report the room's lobby line. A property update changes state only after the
 * size rules, the master-only keys (room properties only) and the referee have let it pass. Time
 * limits run out in Update, which the host calls, and ReportDue tells the host when that call is
 * next needed.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>
/// One room: a single-threaded state machine. Its host calls it from one logical thread at a time;
/// every update is applied in arrival order and reported to every active member in that order.
/// </summary>
public sealed class Room : IRefereeRoom
{
    private readonly RoomContext _context;
    private readonly IRoomReferee? _referee;
    /// <summary>
    /// In join order, so actor numbers ascend; ElectMaster relies on this. Inactive players waiting
    /// out their time to live stay in the list and keep their position.
    /// </summary>
    private readonly List<RoomMember> _members = [];
    /// <summary>
    /// Derived from _members: RebuildActiveSessions must run after any change to a member's
    /// session, or broadcasts go to the wrong clients. It is refilled in place, so a reference kept
    /// after a broadcast shows later membership.
    /// </summary>
    private readonly List<IRoomSession> _activeSessions = [];
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    /// <summary>
    /// Rises only when a join is accepted, so a number is not reused within this room. Actor 0
    /// stays free to mean "no master" or "the service".
    /// </summary>
    private int _nextActor = 1;
    /// <summary>
    /// Counts from the construction or the last active player's departure, and means something only
    /// while nobody is active.
    /// </summary>
    private long _emptySinceMs;
    /// <summary>
    /// The earliest time already given to the host; long.MaxValue when there is none outstanding.
    /// </summary>
    private long _reportedDueMs = long.MaxValue;

    public Room(string name, LobbyId lobby, RoomOptions options, RoomContext context, long generation = 0, IRoomReferee? referee = null)
    {
        _referee = referee;
        var settings = context.Settings;
        var limits = settings.LimitsFor(lobby.Kind);
        Name = name;
        Lobby = lobby;
        Generation = generation;
        // The caller's options stay as they were; the room keeps a bounded copy. With a limit of
        // 50, a MaxPlayers of 0 or 80 becomes 50 and 8 stays 8; a negative time to live becomes 0.
        Options = options with
        {
            MaxPlayers = options.MaxPlayers <= 0 ? settings.MaxPlayersLimit : Math.Min(options.MaxPlayers, settings.MaxPlayersLimit),
            PlayerTtlMs = Math.Clamp(options.PlayerTtlMs, 0, limits.MaxPlayerTtlMs),
            EmptyRoomTtlMs = Math.Clamp(options.EmptyRoomTtlMs, 0, limits.MaxEmptyRoomTtlMs),
        };
        // The context, the options and the empty-since time must be set before ReportDue, which
        // reads them and may hand this room to the host while the constructor is still running.
        _context = context;
        _emptySinceMs = context.Clock.NowMs;
        // Until its creator is in, a new room is an empty one.
        ReportDue();
    }

    public string Name { get; }

    public LobbyId Lobby { get; }

    /// <summary>Tells apart rooms of the same name created one after the other.</summary>
    public long Generation { get; }

    public RoomOptions Options { get; }

    /// <summary>
    /// Set only in CloseWhenDue and not undone: a closed room stays closed.
    /// </summary>
    public bool IsClosed { get; private set; }

    public int MasterActor { get; private set; }

    public string? Screen { get; private set; }

    public int ActiveCount => _activeSessions.Count;

    public IReadOnlyDictionary<string, object> Properties => _properties;

    public long NowMs => _context.Clock.NowMs;

    public IReadOnlyList<RefereeMember> Members =>
        _members.Where(m => m.IsActive).Select(m => new RefereeMember(m.Actor, m.UserId, m.Properties)).ToList();

    /// <summary>
    /// The player count covers active players only, while Join also counts inactive ones against
    /// the limit. A room of 4 with 3 active and 1 inactive is listed as 3 of 4, yet refuses a new
    /// user as full.
    /// </summary>
    public RoomInfo Info => new(Name, ActiveCount, Options.MaxPlayers, Options.IsOpen, Options.IsVisible);

    public void Join(IRoomSession session, string nickName)
    {
        if (IsClosed) throw new InvalidOperationException("A closed room takes no joins; its host routes them to a new room.");
        // Checked first, so a listed user is told to rejoin even when the room is also closed to
        // joins or full.
        if (Find(session.UserId) is not null)
        {
            session.Send(new JoinFailed(Name, RoomErrorCodes.UserAlreadyInRoom, "The user is still listed in this room; rejoin it."));
            return;
        }
        // A room created closed still takes the join that created it.
        if (!Options.IsOpen && _nextActor > 1)
        {
            session.Send(new JoinFailed(Name, RoomErrorCodes.RoomClosed, "The room is closed."));
            return;
        }
        if (_members.Count >= Options.MaxPlayers)
        {
            session.Send(new JoinFailed(Name, RoomErrorCodes.RoomFull, "The room is full."));
            return;
        }
        var member = new RoomMember(_nextActor++, session.UserId, nickName, session);
        _members.Add(member);
        Admit(member);
    }

    /// <summary>
    /// Neither IsOpen nor MaxPlayers is checked here, because the user's place is still held in
    /// _members.
    /// </summary>
    public void Rejoin(IRoomSession session, string nickName)
    {
        var member = Find(session.UserId);
        if (IsClosed || member is null)
        {
            session.Send(new JoinFailed(Name, RoomErrorCodes.NotListedInRoom, "The user is not listed in this room."));
            return;
        }
        // Nobody was told that this player left, so the takeover skips Admit: no entered message,
        // no election, no lobby line and no referee call.
        if (member.Session is { } previous)
        {
            // The same user on a new connection takes the place over; the old connection is told it is out.
            member.Session = session;
            RebuildActiveSessions();
            if (previous.Id != session.Id) previous.Send(new RoomLeft(Name));
            // The snapshot still carries the old nickname; the change that follows reaches every
            // active member, the new connection included, since the sessions were rebuilt above.
            session.Send(new RoomJoined(Snapshot(member)));
            if (member.NickName != nickName) ChangeNickName(member, nickName);
            return;
        }
        // The member keeps its actor number and list position, so it can regain the master role.
        // If actor 1 goes inactive and 2 takes over, the return of 1 makes 1 master again.
        member.Session = session;
        member.NickName = nickName;
        Admit(member);
    }

    public void Leave(IRoomSession session, bool becomeInactive)
    {
        if (FindActive(session) is not { } member)
        {
            session.Send(new OperationFailed("leave", RoomErrorCodes.NotInRoom, "Not in this room.", null));
            return;
        }
        // Dropping comes first so that the broadcasts in AfterDeparture no longer reach the
        // leaver, who gets its own RoomLeft instead.
        Drop(member, becomeInactive);
        session.Send(new RoomLeft(Name));
        AfterDeparture(member, becomeInactive);
    }

    /// <summary>Leaves as inactive if the session is in this room (it is going elsewhere); silent otherwise.</summary>
    public void Depart(IRoomSession session)
    {
        if (FindActive(session) is not null) Leave(session, becomeInactive: true);
    }

    /// <summary>The session's connection ended: its player leaves as inactive.</summary>
    public void Disconnected(IRoomSession session)
    {
        // After a takeover by Rejoin the old session belongs to no member, so its late disconnect
        // ends here and does not throw out the new connection.
        if (FindActive(session) is not { } member) return;
        Drop(member, becomeInactive: true);
        AfterDeparture(member, inactive: true);
    }

    public void SetRoomProperties(IRoomSession session, PropertyTable update, bool webForward)
    {
        if (FindActive(session) is not { } member)
        {
            session.Send(new OperationFailed("roomProps", RoomErrorCodes.NotInRoom, "Not in this room.", null));
            return;
        }
        var problem = PropertyRules.Check(update, _properties, _context.Settings.MaxRoomProperties, _context.Settings);
        var code = RoomErrorCodes.InvalidProperties;
        if (problem is null && member.Actor != MasterActor)
        {
            foreach (var (key, _) in update)
            {
                // One master-only key refuses the whole update; nothing is applied in part.
                if (!_context.Settings.IsMasterOnly(key)) continue;
                problem = $"Only the master client may write \"{key}\".";
                code = RoomErrorCodes.MasterOnlyKey;
                break;
            }
        }
        // The referee is asked last, so it sees only updates that already passed the size and
        // master checks.
        if (problem is null && _referee?.CheckRoomUpdate(this, member.Actor, member.Actor == MasterActor, update) is { } refused)
        {
            problem = refused;
            code = RoomErrorCodes.RefusedByTable;
        }
        if (problem is not null)
        {
            // For an update of a and b in a room holding only a = 5, the writer gets back a = 5
            // and b = null.
            session.Send(new OperationFailed("roomProps", code, problem, PropertyRules.CurrentValues(update, _properties)));
            return;
        }
        if (update.Count == 0) return;
        PropertyRules.Apply(update, _properties);
        _context.Output.Broadcast(_activeSessions, new RoomPropertiesChanged(member.Actor, update));
        if (webForward)
            _context.Output.Forward(new WebHookEvent(_context.AppId, _context.AppVersion, Name, member.Actor, member.UserId, _context.Clock.ServerTime(), update));
        if (_referee is null) return;
        // Called after the update is applied and broadcast, so the referee reads the new values
        // and whatever it writes in answer reaches clients after its cause. Its deadline may have
        // moved, hence the ReportDue.
        _referee.RoomChanged(this, member.Actor, update);
        ReportDue();
    }

    /// <summary>
    /// A player writes only its own table, found through its session. Unlike room updates, this one
    /// does not call the referee's RoomChanged afterwards.
    /// </summary>
    public void SetPlayerProperties(IRoomSession session, PropertyTable update)
    {
        if (FindActive(session) is not { } member)
        {
            session.Send(new OperationFailed("playerProps", RoomErrorCodes.NotInRoom, "Not in this room.", null));
            return;
        }
        var problem = PropertyRules.Check(update, member.Properties, _context.Settings.MaxPlayerProperties, _context.Settings);
        var code = RoomErrorCodes.InvalidProperties;
        if (problem is null && _referee?.CheckPlayerUpdate(this, member.Actor, update) is { } refused)
        {
            problem = refused;
            code = RoomErrorCodes.RefusedByTable;
        }
        if (problem is not null)
        {
            session.Send(new OperationFailed("playerProps", code, problem, PropertyRules.CurrentValues(update, member.Properties)));
            return;
        }
        if (update.Count == 0) return;
        PropertyRules.Apply(update, member.Properties);
        _context.Output.Broadcast(_activeSessions, new PlayerPropertiesChanged(member.Actor, update));
    }

    public void SetNickName(IRoomSession session, string nickName)
    {
        if (FindActive(session) is { } member && member.NickName != nickName) ChangeNickName(member, nickName);
    }

    /// <summary>
    /// A chat line for every active member, the sender too, in room order. The line is plain text
    /// (control characters refused), at most <see cref="RoomServiceSettings.MaxChatLength"/> long,
    /// and each player has a budget of lines per window, kept across reconnections to the room.
    /// </summary>
    public void Chat(IRoomSession session, string? text)
    {
        if (FindActive(session) is not { } member)
        {
            session.Send(new OperationFailed("chat", RoomErrorCodes.NotInRoom, "Not in this room.", null));
            return;
        }
        var settings = _context.Settings;
        // Trimmed before it is measured and sent, so a line of spaces counts as empty and a
        // trailing newline is not refused as a control character.
        var line = text?.Trim() ?? "";
        string? problem = line.Length == 0 ? "The chat line is empty."
            : line.Length > settings.MaxChatLength ? $"A chat line has at most {settings.MaxChatLength} characters."
            : line.Any(char.IsControl) ? "A chat line is one line of plain text."
            : null;
        var now = _context.Clock.NowMs;
        // Holds the times of accepted lines only, oldest first; refused lines use up no budget.
        // With a window of 10000 ms, a line taken at 1000 stops counting at 11000.
        var recent = member.ChatTimesMs;
        while (recent.Count > 0 && now - recent.Peek() >= settings.ChatWindowMs) recent.Dequeue();
        if (problem is null && recent.Count >= settings.ChatLinesPerWindow) problem = "Too many chat lines; wait a moment.";
        if (problem is not null)
        {
            session.Send(new OperationFailed("chat", RoomErrorCodes.ChatRefused, problem, null));
            return;
        }
        recent.Enqueue(now);
        _context.Output.Broadcast(_activeSessions, new ChatMessage(member.Actor, member.NickName, line));
    }

    /// <summary>The master's screen; the others load it now, joiners when they arrive.</summary>
    public void LoadScreen(IRoomSession session, string screen)
    {
        if (FindActive(session) is not { } member || member.Actor != MasterActor)
        {
            session.Send(new OperationFailed("screen", RoomErrorCodes.InvalidOperation, "Only the master client loads the room's screen.", null));
            return;
        }
        Screen = screen;
        var others = _activeSessions.Where(s => s.Id != session.Id).ToList();
        if (others.Count > 0) _context.Output.Broadcast(others, new ScreenChanged(screen));
    }

    /// <summary>Runs out the time to live of inactive players and of the empty room.</summary>
    public void Update()
    {
        if (IsClosed) return;
        var now = _context.Clock.NowMs;
        // The bound is inclusive, so a host calling exactly at the reported time does expire the
        // member. Removal frees its place under MaxPlayers, and must precede CloseWhenDue, which
        // needs an empty list.
        _members.RemoveAll(m => !m.IsActive && m.InactiveUntilMs <= now);
        _referee?.Update(this);
        CloseWhenDue(now);
        // Forgets the old report so that a later deadline can be reported; otherwise ReportDue
        // would hold it back as no earlier than the last one.
        _reportedDueMs = long.MaxValue;
        ReportDue();
    }

    /// <summary>The referee's own update: applied at once and reported to every member as sent by the service (actor 0).</summary>
    public void Write(PropertyTable update)
    {
        // Neither the size rules nor RoomChanged run here, so a referee that writes from within
        // RoomChanged does not call itself again.
        if (IsClosed || update.Count == 0) return;
        PropertyRules.Apply(update, _properties);
        _context.Output.Broadcast(_activeSessions, new RoomPropertiesChanged(0, update));
    }

    /// <summary>
    /// The work may move the referee's deadline, so the host is told of an earlier one afterwards.
    /// </summary>
    public void Later(Action<IRefereeRoom> work) => _context.Output.Later(this, room =>
    {
        work(room);
        room.ReportDue();
    });

    /// <summary>
    /// Needs the member in _members with its session set. The master is elected before the
    /// snapshot, so the newcomer learns the current one from RoomJoined and only the others need
    /// MasterChanged.
    /// </summary>
    private void Admit(RoomMember member)
    {
        RebuildActiveSessions();
        var master = ElectMaster();
        var masterChanged = master != MasterActor;
        MasterActor = master;
        member.Session!.Send(new RoomJoined(Snapshot(member)));
        var others = Others(member);
        if (others.Count > 0)
        {
            _context.Output.Broadcast(others, new PlayerEntered(member.ToData(Options.PublishUserId)));
            if (masterChanged) _context.Output.Broadcast(others, new MasterChanged(master));
        }
        _context.Output.Listed(this, Info);
        if (_referee is null) return;
        _referee.Admitted(this, member.Actor);
        ReportDue();
    }

    private void Drop(RoomMember member, bool becomeInactive)
    {
        member.Session = null;
        // With a player time to live of 0 the member is removed at once, even when asked to become
        // inactive.
        if (becomeInactive && Options.PlayerTtlMs > 0) member.InactiveUntilMs = _context.Clock.NowMs + Options.PlayerTtlMs;
        else _members.Remove(member);
        RebuildActiveSessions();
    }

    private void AfterDeparture(RoomMember member, bool inactive)
    {
        var now = _context.Clock.NowMs;
        if (ActiveCount == 0) _emptySinceMs = now;
        // Reported as inactive only if Drop really kept the member, so clients do not wait for a
        // player who has lost the place.
        _context.Output.Broadcast(_activeSessions, new PlayerLeft(member.Actor, inactive && _members.Contains(member)));
        var master = ElectMaster();
        if (master != MasterActor)
        {
            MasterActor = master;
            if (master != 0) _context.Output.Broadcast(_activeSessions, new MasterChanged(master));
        }
        _context.Output.Listed(this, Info);
        CloseWhenDue(now);
        ReportDue();
    }

    /// <summary>Tells the host when the next time to live runs out, when that moved earlier.</summary>
    private void ReportDue()
    {
        if (IsClosed) return;
        var due = long.MaxValue;
        foreach (var member in _members)
            if (!member.IsActive) due = Math.Min(due, member.InactiveUntilMs);
        // While inactive members remain the room cannot close, so only their times count; the
        // empty room's own deadline is reported once the list is empty.
        if (_members.Count == 0) due = Math.Min(due, _emptySinceMs + Options.EmptyRoomTtlMs);
        if (_referee is not null) due = Math.Min(due, _referee.DueMs);
        // Only an earlier time is reported. After 5000, a due time of 8000 waits: the host's
        // Update at 5000 clears the report and then gives 8000.
        if (due >= _reportedDueMs) return;
        _reportedDueMs = due;
        _context.Output.Due(this, due);
    }

    private void CloseWhenDue(long now)
    {
        // The empty time runs alongside the inactive players' time. If the last player leaves at
        // 1000 with a player limit of 10000 and an empty limit of 4000, the room closes at 11000,
        // when the member expires, not at 15000.
        if (ActiveCount > 0 || _members.Count > 0 || now - _emptySinceMs < Options.EmptyRoomTtlMs) return;
        // Set before the host is told, so a ReportDue that follows in the same call does nothing.
        IsClosed = true;
        _context.Output.Closed(this);
    }

    private void ChangeNickName(RoomMember member, string nickName)
    {
        member.NickName = nickName;
        _context.Output.Broadcast(_activeSessions, new NickNameChanged(member.Actor, nickName));
    }

    /// <summary>
    /// Inactive players are left out, and the receiver sees its own user id even where the room
    /// does not publish ids. The properties go into a new table, so later writes do not alter the
    /// message.
    /// </summary>
    private RoomSnapshot Snapshot(RoomMember local) => new(
        Name, Lobby, Options, local.Actor, MasterActor, Screen,
        PropertyRules.ToTable(_properties),
        _members.Where(m => m.IsActive).Select(m => m.ToData(Options.PublishUserId || m == local)).ToList());

    private int ElectMaster()
    {
        // The first active member in join order has the lowest actor number among those active.
        foreach (var member in _members)
            if (member.IsActive) return member.Actor;
        return 0;
    }

    private List<IRoomSession> Others(RoomMember member) => _activeSessions.Where(s => s != member.Session).ToList();

    private void RebuildActiveSessions()
    {
        _activeSessions.Clear();
        foreach (var member in _members)
            if (member.Session is { } session) _activeSessions.Add(session);
    }

    /// <summary>
    /// Finds inactive members too, by user id; FindActive matches the session itself, so an
    /// inactive player or a replaced connection is not found there.
    /// </summary>
    private RoomMember? Find(string userId) => _members.Find(m => m.UserId == userId);

    // Looked up for every request: a loop, where a predicate would cost a closure each time.
    private RoomMember? FindActive(IRoomSession session)
    {
        foreach (var member in _members)
            if (member.Session == session) return member;
        return null;
    }
}
