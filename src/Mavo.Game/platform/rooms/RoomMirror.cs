/*
 * Keeps the local copy of a room, starting from the snapshot received on joining and changed by
 * RoomClientBase as messages arrive or local property writes are made. Both the room and its
 * players store properties without nulls and share one Apply, in which a null means removal.
 * Players find out whether they are local or master by asking the client for its current mirror,
 * so those answers follow later changes.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Platform;

/// <summary>This client's copy of the room it is in. Touched on the main thread only.</summary>
internal sealed class RoomMirror(RoomClientBase client, RoomSnapshot snapshot) : IRoomView
{
    private readonly Dictionary<string, object> _properties = ToDictionary(snapshot.Properties);
    /// <summary>
    /// Sorted by actor number, which gives Players its order. Two snapshot entries with the same
    /// actor would make ToDictionary throw.
    /// </summary>
    private readonly SortedList<int, MirrorPlayer> _players = new(snapshot.Players.ToDictionary(p => p.Actor, p => new MirrorPlayer(client, p)));

    public string Name { get; } = snapshot.Name;

    public LobbyId Lobby { get; } = snapshot.Lobby;

    public RoomOptions Options { get; } = snapshot.Options;

    public int LocalActor { get; } = snapshot.LocalActor;

    public int MasterClientId { get; set; } = snapshot.MasterActor;

    public int PlayerCount => _players.Count;

    public int MaxPlayers => Options.MaxPlayers;

    public bool IsOpen => Options.IsOpen;

    public bool IsVisible => Options.IsVisible;

    public IReadOnlyDictionary<string, object> CustomProperties => _properties;

    /// <summary>
    /// A new list on each read, so a caller can loop over it while players enter or leave.
    /// </summary>
    public IReadOnlyList<IRoomPlayer> Players => _players.Values.ToList();

    public MirrorPlayer? Player(int actor) => _players.GetValueOrDefault(actor);

    /// <summary>
    /// An actor already present gets a new object; references handed out earlier no longer receive
    /// updates.
    /// </summary>
    public void AddOrReplace(PlayerData data) => _players[data.Actor] = new MirrorPlayer(client, data);

    public MirrorPlayer? Remove(int actor) => _players.Remove(actor, out var player) ? player : null;

    public void Apply(PropertyTable changes) => Apply(changes, _properties);

    internal static void Apply(IEnumerable<KeyValuePair<string, object?>> changes, Dictionary<string, object> target)
    {
        foreach (var (key, value) in changes)
        {
            // With a=1 and b=2 stored, the changes a=null and c=3 leave b=2 and c=3. Removing an
            // absent key does nothing.
            if (value is null) target.Remove(key);
            else target[key] = value;
        }
    }

    internal static Dictionary<string, object> ToDictionary(PropertyTable table)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        Apply(table, result);
        return result;
    }
}

internal sealed class MirrorPlayer(RoomClientBase client, PlayerData data) : IRoomPlayer
{
    private readonly Dictionary<string, object> _properties = RoomMirror.ToDictionary(data.Properties);

    public int ActorNumber { get; } = data.Actor;

    public string NickName { get; set; } = data.NickName;

    public string? UserId { get; } = data.UserId;

    /// <summary>
    /// False for everyone once the client has left the room, because there is no current mirror to
    /// compare with.
    /// </summary>
    public bool IsLocal => client.CurrentMirror?.LocalActor == ActorNumber;

    public bool IsMasterClient => client.CurrentMirror?.MasterClientId == ActorNumber;

    public IReadOnlyDictionary<string, object> CustomProperties => _properties;

    public void Apply(IEnumerable<KeyValuePair<string, object?>> changes) => RoomMirror.Apply(changes, _properties);
}
