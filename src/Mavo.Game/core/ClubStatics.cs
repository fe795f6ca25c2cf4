namespace Mavo.Game.Clubs;

// The club controller's statics: the joining code and the table read and set them across screens.
public partial class ClubManager
{
    /// <summary>The live club controller; on a club table's screen it keeps the club's win history.</summary>
    public static ClubManager? instance;

    /// <summary>The player plays with promotional money.</summary>
    public static bool PlayPM;

    /// <summary>The player's promotional balance ("PM") as last read, hundredths.</summary>
    public static int PromotionalMoney;

    /// <summary>The club being played (the club's group name).</summary>
    public static string clubName = "";

    /// <summary>The club's group identifier.</summary>
    public static string clubId = "";

    /// <summary>Position in the club's list of the table joined last.</summary>
    public static int TableIndex = -1;

    /// <summary>Name of the club table joined last, so a win is booked to it even if the list moved meanwhile.</summary>
    public static string joinedTable = "";

    /// <summary>The player is an agent of the club; cleared at the start of every role check.</summary>
    public static bool IsAgent;

    /// <summary>Last known profile version of the club group's objects.</summary>
    public static long expectVersion = 1;

    /// <summary>Reopen the applications panel when the club screen is next created.</summary>
    public static bool onPanel;

    /// <summary>Club-coin balance ("##") in hundredths, as last read.</summary>
    public static int cmavo;
}
