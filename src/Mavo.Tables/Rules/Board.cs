namespace Mavo.Tables;

/// <summary>The board of numbers 1 to 36.</summary>
public static class Board
{
    public const int Size = 36;

    /// <summary>Picks one player may hold in one turn.</summary>
    public const int MaxPicks = 4;

    public static bool IsNumber(int n) => n is >= 1 and <= Size;

    /// <summary>The number <paramref name="steps"/> places after <paramref name="n"/>, wrapping 36 → 1.</summary>
    public static int After(int n, int steps) => ((n + steps - 1) % Size + Size) % Size + 1;
}
