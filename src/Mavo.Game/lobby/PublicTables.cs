namespace Mavo.Game.Lobby;

/// <summary>The eight public tables: fixed rooms named after the planets, each with its stake and bots.</summary>
public static class PublicTables
{
    public static IReadOnlyList<string> AppTables { get; } =
        ["Venus", "Earth", "Mars", "Jupiter", "Saturn", "Uranus", "Neptune", "Pluto"];

    /// <summary>Stake per picked number, hundredths, by table index.</summary>
    public static IReadOnlyList<int> Stakes { get; } = [5, 10, 25, 50, 100, 200, 500, 1000];

    public static IReadOnlyList<int> Bots { get; } = [5, 5, 6, 5, 6, 6, 5, 5];

    public static int Count => AppTables.Count;

    public static bool IsTableIndex(int index) => index >= 0 && index < Count;

    /// <summary>The stake for a table index; an index outside the eight keeps the current stake.</summary>
    public static int StakeFor(int index, int currentStake) => IsTableIndex(index) ? Stakes[index] : currentStake;

    public static int BotsFor(int index) => IsTableIndex(index) ? Bots[index] : 0;

    /// <summary>The table index of a room name, or -1 when the name is no planet table.</summary>
    public static int IndexOf(string roomName)
    {
        for (var i = 0; i < Count; i++)
            if (AppTables[i] == roomName) return i;
        return -1;
    }

    /// <summary>
    /// Folds a room list into the player counts seen per table. Rooms that are no planet table
    /// change nothing; a table whose room is missing keeps the last count seen.
    /// </summary>
    public static void ApplyRoomList(int[] playersSeen, IEnumerable<(string Name, int PlayerCount)> rooms)
    {
        foreach (var (name, playerCount) in rooms)
        {
            var index = IndexOf(name);
            if (index >= 0) playersSeen[index] = playerCount;
        }
    }
}
