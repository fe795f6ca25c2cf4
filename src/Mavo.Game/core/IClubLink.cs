namespace Mavo.Game.Core;

/// <summary>
/// What the table and the player data store call on the club controller when one is live: the
/// win history, the club balances, the welcome panel. The rake tally and the accumulation of a
/// club table are the server's.
/// </summary>
public interface IClubLink
{
    void saveHistory(string prize);
    void GetInventory();
    void ShowWelcomeClubPanel();
}
