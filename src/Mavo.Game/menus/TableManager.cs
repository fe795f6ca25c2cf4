namespace Mavo.Game.Menus;

/// <summary>The table header.</summary>
public class TableManager
{
    public static TableManager? instance;

    /// <summary>Pick allowance: how many more stakes the balance covers.</summary>
    public static int maxChoose;

    /// <summary>Cached balance for this kind of table, hundredths.</summary>
    public static int amount;

    /// <summary>The player's win count as last read or raised.</summary>
    public static int wins;
}
