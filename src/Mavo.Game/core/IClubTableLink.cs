namespace Mavo.Game.Core;

/// <summary>
/// What the table calls on the club controller when one lives on the table screen: rake tally,
/// win history, balances and the accumulation write-back.
/// </summary>
public interface IClubTableLink
{
    void AddRake(float rake);
    void saveHistory(string prize);
    void GetInventory();
    void changeCurrentTableAccum(string acc);
}
