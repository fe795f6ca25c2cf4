namespace Mavo.Tables;

/// <summary>Which bot records sit in a table's seats.</summary>
public static class BotSeating
{
    public const int Records = 60;

    /// <summary>Most seats a table has (seat keys stay one digit).</summary>
    public const int MaxSeats = 6;

    /// <summary>Bots a club or league table runs by its position in its list: four at odd positions, three at even ones.</summary>
    public static int ForListPosition(int position) => position % 2 == 1 ? 4 : 3;

    /// <summary>
    /// Distinct bot record numbers 1–60, one per seat. <paramref name="range"/> is the engine's
    /// random range (min inclusive, max exclusive).
    /// </summary>
    public static int[] Draw(int seats, Func<int, int, int> range)
    {
        seats = Math.Clamp(seats, 0, MaxSeats);
        var taken = new List<int>(seats);
        while (taken.Count < seats)
        {
            var record = range(1, Records + 1);
            if (!taken.Contains(record)) taken.Add(record);
        }
        return taken.ToArray();
    }
}
