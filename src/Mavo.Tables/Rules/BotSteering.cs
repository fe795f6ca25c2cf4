namespace Mavo.Tables;

/// <summary>How club-table bots aim one pick per turn at the number the draw will reveal.</summary>
public static class BotSteering
{
    /// <summary>How many of the 36 steering entries hold the drawn number for a winning percentage.</summary>
    public static int PercentageToRange(float percent)
    {
        if (percent > 100f) return Board.Size;
        if (percent < 0f) return 0;
        return (int)(percent / 2.7777777f);
    }

    /// <summary>
    /// The steering list: <paramref name="window"/> copies of the drawn number, then the numbers that
    /// follow it on the board, wrapping; always 36 entries, all of them board numbers.
    /// Null when there is no drawn number to steer towards.
    /// </summary>
    public static int[]? CreateWindow(int drawn, int window)
    {
        if (!Board.IsNumber(drawn)) return null;
        window = Math.Clamp(window, 0, Board.Size);
        var list = new int[Board.Size];
        for (var i = 0; i < window; i++) list[i] = drawn;
        for (var i = 1; i <= Board.Size - window; i++) list[window + i - 1] = Board.After(drawn, i);
        return list;
    }
}
