namespace Mavo.Game.Core;

/// <summary>
/// What the table and the player data store call on the club controller when one is live: the
/// rake tally, the win history, the club balances, the accumulation write-back, the welcome panel.
/// </summary>
public interface IClubLink
{
    void AddRake(float rake);
    void saveHistory(string prize);
    void GetInventory();
    void changeCurrentTableAccum(string acc);
    void ShowWelcomeClubPanel();
}
