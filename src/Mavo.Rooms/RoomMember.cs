using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>A player listed in a room: active with a session, or inactive until its time to live runs out.</summary>
internal sealed class RoomMember(int actor, string userId, string nickName, IRoomSession session)
{
    public int Actor { get; } = actor;
    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public IRoomSession? Session { get; set; } = session;
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);
    public long InactiveUntilMs { get; set; }

    /// <summary>When this player's recent chat lines were taken, oldest first (the chat budget).</summary>
    public Queue<long> ChatTimesMs { get; } = new();

    public bool IsActive => Session is not null;

    public PlayerData ToData(bool withUserId) => new(Actor, NickName, withUserId ? UserId : null, PropertyRules.ToTable(Properties));
}
