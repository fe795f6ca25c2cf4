namespace Mavo.Tables;

/// <summary>The prize shown at a table, in hundredths.</summary>
public static class Prize
{
    /// <summary>What a public table shows a winner: 36 times the stake (it pays 32).</summary>
    public const int PublicShownMultiple = 36;

    /// <summary>What a public table pays a winner.</summary>
    public const int PublicPaidMultiple = 32;

    /// <summary>
    /// Public: 36 × stake. Club and league: the pot of every pick at the table plus the
    /// accumulation, less the rake cut, which is what a lone winner is credited.
    /// </summary>
    public static int Compute(bool club, int stake, int rake, int accum, int picksAtTable)
    {
        if (!club) return PublicShownMultiple * stake;
        var pot = accum + picksAtTable * stake;
        return pot - RakeCut(rake, pot);
    }

    /// <summary>The table's share of a base amount: rake × base / 100, truncated, in integers.</summary>
    public static int RakeCut(int rake, int baseAmount) => (int)((long)rake * baseAmount / 100);
}
