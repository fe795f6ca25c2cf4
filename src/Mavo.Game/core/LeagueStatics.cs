namespace Mavo.Game.Clubs;

// The league widget's statics: the league screen, the club controller and the table header read them.
public partial class CheckLeague
{
    /// <summary>The player is in the league part: from entering the league screen until going back to the club.</summary>
    public static bool league;

    /// <summary>Name of the club's league, from the league list.</summary>
    public static string leagueName = "";

    /// <summary>Group identifier of the club's league.</summary>
    public static string leagueId = "";
}
