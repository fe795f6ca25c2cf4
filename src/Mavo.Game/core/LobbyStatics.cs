namespace Mavo.Game.Lobby;

// The lobby controller's table statics: the joining code sets them, the table screen reads them.
public partial class LauncherManager
{
    /// <summary>The current table is a club or league table.</summary>
    public static bool club;

    /// <summary>Bot seats at the table.</summary>
    public static int totalBots = 2;

    /// <summary>Index of the public table last chosen.</summary>
    public static int PlayerTableIndex;
}
