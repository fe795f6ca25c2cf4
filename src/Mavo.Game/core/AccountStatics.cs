namespace Mavo.Game.Accounts;

// The welcome controller's flag that the player data store clears when it reloads the screen.
public partial class WelcomeManager
{
    /// <summary>The welcome screen has run its start-up in this run of the app.</summary>
    public static bool start;
}
