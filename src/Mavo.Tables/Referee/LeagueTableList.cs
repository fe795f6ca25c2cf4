namespace Mavo.Tables;

/// <summary>
/// The seven fixed tables every league plays, each with its stake. A league table's room is the
/// table's name, "/" and the league's group identifier, so two leagues never share a room.
/// </summary>
public static class LeagueTableList
{
    public const int DrawSeconds = 30;
    public const int Rake = 20;

    public static IReadOnlyList<string> Names { get; } =
        ["Leaguetable0", "Leaguetable1", "Leaguetable2", "Leaguetable3", "Leaguetable4", "Leaguetable5", "Leaguetable6"];

    /// <summary>Stake per picked number, hundredths, by table index.</summary>
    public static IReadOnlyList<int> Stakes { get; } = [10, 50, 100, 200, 250, 500, 1000];

    /// <summary>The table index of a table name, or -1 when the name is no fixed league table.</summary>
    public static int IndexOf(string tableName)
    {
        for (var i = 0; i < Names.Count; i++)
            if (Names[i] == tableName) return i;
        return -1;
    }

    public static string RoomName(int index, string leagueGroupId) => Names[index] + "/" + leagueGroupId;
}
