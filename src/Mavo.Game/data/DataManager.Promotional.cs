using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Data;

// Promotional money, the agent registration and push sending; the tables' settlement spends promotional money on the server.
public partial class DataManager
{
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

    /// <summary>Registers the signed-in player under the agent: the agent's copy of the player's house-club tally starts at "0".</summary>
    public void UpdateAgentData()
    {
        if (string.IsNullOrEmpty(MenuManager.agentID)) return;
        backend.UpdateAgentRake(
            new UpdateAgentRakeRequest(MenuManager.agentID, Prefs.GetString(PrefKeys.ID) + "/ClubeMavo", "0"),
            _ => Debug.Log("Updated"),
            error => Debug.LogError(error.Code + " " + error.Message));
    }

    /// <param name="answered">Runs once the backend has answered, either way: a push that must follow this one is sent from here.</param>
    public void SendingPush(string recepID, string? subject, string message, Action? answered = null) =>
        backend.SendPush(
            new SendPushRequest(recepID, subject, message),
            _ => answered?.Invoke(),
            error =>
            {
                Debug.LogError(error.Message);
                answered?.Invoke();
            });
}
