namespace Mavo.Game.Menus;

// The main menu's statics that the table reads.
public partial class MenuManager
{
    /// <summary>The player's agent or referrer account identifier, or none.</summary>
    public static string? agentID;
}
