namespace Mavo.Game.Table;

/// <summary>The table controller.</summary>
public class GameHandler
{
    /// <summary>The table controller of the table screen now shown.</summary>
    public static GameHandler? Instance;

    /// <summary>Stake for one picked number, hundredths.</summary>
    public static int mavo = 30;

    /// <summary>Rake in percent.</summary>
    public static int rake = 5;

    /// <summary>Accumulation, hundredths (club and league tables).</summary>
    public static int accum;
}
