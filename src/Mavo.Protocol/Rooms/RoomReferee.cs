namespace Mavo.Protocol.Rooms;

/// <summary>One active member of a room, as its referee sees it.</summary>
public readonly record struct RefereeMember(int Actor, string UserId, IReadOnlyDictionary<string, object> Properties);

/// <summary>What a room lets its referee see and do. Every call runs on the room's own thread.</summary>
public interface IRefereeRoom
{
    string Name { get; }

    /// <summary>The room clock in ms.</summary>
    long NowMs { get; }

    IReadOnlyDictionary<string, object> Properties { get; }

    /// <summary>The master client's actor number (0 when nobody is in).</summary>
    int MasterActor { get; }

    /// <summary>The active members, in actor order.</summary>
    IReadOnlyList<RefereeMember> Members { get; }

    /// <summary>Applies an update as the service itself (sender 0) and reports it to every member.</summary>
    void Write(PropertyTable update);

    /// <summary>Runs work on the room's thread later; dropped when this room has closed meanwhile. Callable from any thread.</summary>
    void Later(Action<IRefereeRoom> work);
}

/// <summary>
/// Rules a room keeps beside its own for what it stands for (a table): it may refuse or amend a
/// member's update before it applies, and writes as the service when members' updates or time call for it.
/// </summary>
public interface IRoomReferee
{
    /// <summary>Why this room update is refused, or null. May amend <paramref name="update"/> in place.</summary>
    string? CheckRoomUpdate(IRefereeRoom room, int actor, bool isMaster, PropertyTable update);

    /// <summary>Why this update of the member's own properties is refused, or null.</summary>
    string? CheckPlayerUpdate(IRefereeRoom room, int actor, PropertyTable update);

    /// <summary>A member's room update was applied and reported.</summary>
    void RoomChanged(IRefereeRoom room, int actor, PropertyTable update);

    /// <summary>A member arrived (joined or rejoined).</summary>
    void Admitted(IRefereeRoom room, int actor);

    /// <summary>Time passed.</summary>
    void Update(IRefereeRoom room);

    /// <summary>The room-clock moment the referee next needs <see cref="Update"/> (a pick attempt, the close, the draw), or long.MaxValue.</summary>
    long DueMs { get; }
}

/// <summary>Gives a new room its referee, or none for a room that is no table.</summary>
public interface IRoomRefereeFactory
{
    IRoomReferee? For(string appId, string appVersion, string roomName);
}
