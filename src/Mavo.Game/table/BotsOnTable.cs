namespace Mavo.Game.Table;

/// <summary>The table's bots.</summary>
public class BotsOnTable
{
    public static BotsOnTable? instance;

    /// <summary>Bots' winning percentage on club tables ("BWP" of the table data when present).</summary>
    public static int percentage = 90;
}
