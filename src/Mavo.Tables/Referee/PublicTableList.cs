namespace Mavo.Tables;

/// <summary>The eight public tables: fixed rooms named after the planets, each with its stake and bots.</summary>
public static class PublicTableList
{
    public const int DrawSeconds = 30;

    public static IReadOnlyList<string> Names { get; } =
        ["Venus", "Earth", "Mars", "Jupiter", "Saturn", "Uranus", "Neptune", "Pluto"];

    /// <summary>Stake per picked number, hundredths, by table index.</summary>
    public static IReadOnlyList<int> Stakes { get; } = [5, 10, 25, 50, 100, 200, 500, 1000];

    public static IReadOnlyList<int> Bots { get; } = [5, 5, 6, 5, 6, 6, 5, 5];

    /// <summary>The table index of a room name, or -1 when the name is no planet table.</summary>
    public static int IndexOf(string roomName)
    {
        for (var i = 0; i < Names.Count; i++)
            if (Names[i] == roomName) return i;
        return -1;
    }

    /// <summary>The terms of a public table's room, or null when the room is no planet table.</summary>
    public static TableTerms? TermsFor(string roomName)
    {
        var index = IndexOf(roomName);
        return index < 0 ? null : new TableTerms(TableKind.Public, Stakes[index], 0, DrawSeconds, Bots[index]);
    }
}
