using Mavo.Backend.Storage;
using Mavo.Tables;

namespace Mavo.Backend;

/// <summary>
/// Counts each settled club or league draw towards the wheel of the table's club, once per player
/// who had picks in it, inside the settlement's transaction. Public tables never count.
/// </summary>
public sealed class WheelDrawCounter : ITurnSettlementHook
{
    public async Task AppliedAsync(IStoreSession session, TurnSettlement settlement, long nowMs)
    {
        if (settlement.Kind == TableKind.Public || string.IsNullOrEmpty(settlement.ClubName)) return;
        foreach (var player in settlement.Players)
        {
            if (player.Picks.Count == 0) continue;
            // A count refused (an account gone, a club name no key can hold) leaves the draw's money to settle all the same.
            await RewardService.RecordClubDrawWithPicksAsync(session, player.AccountId, settlement.ClubName, nowMs);
        }
    }
}
