using Mavo.Tables;

namespace Mavo.Game.Lobby;

/// <summary>The eight public tables: fixed rooms named after the planets, each with its stake and bots.</summary>
public static class PublicTables
{
    // The list the server plays the tables by.
    public static IReadOnlyList<string> AppTables => PublicTableList.Names;

    /// <summary>Stake per picked number, hundredths, by table index.</summary>
    public static IReadOnlyList<int> Stakes => PublicTableList.Stakes;

    public static IReadOnlyList<int> Bots => PublicTableList.Bots;

    public static int Count => AppTables.Count;

    public static bool IsTableIndex(int index) => index >= 0 && index < Count;

    /// <summary>The stake for a table index; an index outside the eight keeps the current stake.</summary>
    public static int StakeFor(int index, int currentStake) => IsTableIndex(index) ? Stakes[index] : currentStake;

    public static int BotsFor(int index) => IsTableIndex(index) ? Bots[index] : 0;

    /// <summary>The table index of a room name, or -1 when the name is no planet table.</summary>
    public static int IndexOf(string roomName) => PublicTableList.IndexOf(roomName);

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
