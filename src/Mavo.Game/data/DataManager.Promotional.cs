using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Data;

// Promotional money, the agent registration and push sending.
public partial class DataManager
{
    public void AddPM(int amount) =>
        backend.AddCurrency(
            new ModifyCurrencyRequest(Money.Promotional, amount),
            result =>
            {
                Debug.Log("PM Added");
                ClubManager.PromotionalMoney = result.Balance;
                (ClubManager.instance as IClubLink)?.GetInventory();
            },
            error => Debug.LogError(error.Message));

    public void GetPM() =>
        backend.GetInventory(
            result =>
            {
                ClubManager.PromotionalMoney = result.VirtualCurrency.GetValueOrDefault(Money.Promotional);
                (ClubManager.instance as IClubLink)?.GetInventory();
            },
            error =>
            {
                Debug.LogError(error.Message);
                (ClubManager.instance as IClubLink)?.GetInventory();
            });

    /// <summary>Takes promotional money for a club draw's stakes; <paramref name="room"/> and <paramref name="turn"/> name the draw.</summary>
    public void SubtractPM(int amount, string? room = null, int? turn = null) =>
        backend.SubtractCurrency(
            new ModifyCurrencyRequest(Money.Promotional, amount, room, turn),
            result =>
            {
                Debug.Log("PM subtracted");
                ClubManager.PromotionalMoney = result.Balance;
                (ClubManager.instance as IClubLink)?.GetInventory();
                TableManager.instance?.GetInventory();
            },
            error => Debug.LogError(error.Message));

    /// <summary>Registers the signed-in player under the agent: the agent's copy of the player's house-club tally starts at "0".</summary>
    public void UpdateAgentData()
    {
        if (string.IsNullOrEmpty(MenuManager.agentID)) return;
        backend.UpdateAgentRake(
            new UpdateAgentRakeRequest(MenuManager.agentID, Prefs.GetString(PrefKeys.ID) + "/ClubeMavo", "0"),
            _ => Debug.Log("Updated"),
            error => Debug.LogError(error.Code + " " + error.Message));
    }

    public void SendingPush(string recepID, string? subject, string message) =>
        backend.SendPush(
            new SendPushRequest(recepID, subject, message),
            _ => { },
            error => Debug.LogError(error.Message));
}
