namespace Mavo.Game.Clubs;

// The club controller's statics that the table reads and sets.
public partial class ClubManager
{
    /// <summary>The live club controller; on a club table's screen it keeps the club's books.</summary>
    public static ClubManager? instance;

    /// <summary>The player plays with promotional money.</summary>
    public static bool PlayPM;

    /// <summary>The player's promotional balance ("PM") as last read, hundredths.</summary>
    public static int PromotionalMoney;

    /// <summary>The club being played (the club's group name).</summary>
    public static string clubName = "";
}
