namespace Mavo.Tables;

/// <summary>Keys of the table's shared data on the backend (the group named like the room).</summary>
public static class TableDataKeys
{
    public const string LD = "LD";
    public const string LW = "LW";
    public const string BB = "BB";
    public const string BWP = "BWP";
}
