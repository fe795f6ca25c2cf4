using Mavo.Backend.Storage;
using Mavo.Tables;

namespace Mavo.Backend;

/// <summary>
/// Counts each settled club or league draw towards the wheel of the player's club, once per player
/// who had picks in it, inside the settlement's transaction. Public tables never count.
/// </summary>
public sealed class WheelDrawCounter : ITurnSettlementHook
{
    public async Task AppliedAsync(IStoreSession session, TurnSettlement settlement, long nowMs)
    {
        if (settlement.Kind == TableKind.Public) return;
        foreach (var player in settlement.Players)
        {
            // On a league table each player's draws count in the player's own club.
            if (player.Picks.Count == 0 || await TableCatalog.ClubOfPlayerAsync(session, settlement, player.AccountId) is not { Length: > 0 } club) continue;
            // A count refused (an account gone, a club name no key can hold) leaves the draw's money to settle all the same.
            await RewardService.RecordClubDrawWithPicksAsync(session, player.AccountId, club, nowMs);
        }
    }
}
