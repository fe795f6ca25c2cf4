namespace Mavo.Protocol.Rooms;

/// <summary>A lobby's room list on the client side: the full list it was sent, kept up to date by the changes.</summary>
public static class RoomLists
{
    /// <summary>A new list, in name order as the lobby sends it: the lines of <paramref name="list"/> with the change applied.</summary>
    public static List<RoomInfo> Apply(IReadOnlyList<RoomInfo> list, RoomListChanged change)
    {
        var byName = new SortedDictionary<string, RoomInfo>(StringComparer.Ordinal);
        foreach (var room in list) byName[room.Name] = room;
        foreach (var name in change.Removed) byName.Remove(name);
        foreach (var room in change.Changed) byName[room.Name] = room;
        return [.. byName.Values];
    }
}
