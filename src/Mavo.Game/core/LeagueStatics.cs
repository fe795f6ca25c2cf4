namespace Mavo.Game.Clubs;

// The league widget's statics that the table header reads.
public partial class CheckLeague
{
    public static bool league;
    public static string leagueName = "";
}
