namespace Mavo.Tables;

/// <summary>One player's position at the draw, as that player's own client sees it.</summary>
/// <param name="Mine">count of my picks this turn</param>
/// <param name="Others">count of other players' and bots' picks this turn</param>
public readonly record struct TurnPosition(
    bool Club, int Stake, int Rake, int Accum, int Mine, int Others, bool Won, int PromotionalMoney);

/// <summary>
/// What one client sends to the backend for its own player after a draw. A null request is not
/// sent at all.
/// </summary>
/// <param name="Shown">the prize announced to a winner, hundredths (0 when not won)</param>
/// <param name="AgentRake">rake owed to the player's agent tally, hundredths (club tables only)</param>
/// <param name="NextAccum">the table's accumulation after this draw's stakes are added</param>
public sealed record SettlementResult(
    int? Credit,
    int? CoinCharge,
    int? PromotionalCharge,
    int Shown,
    float? AgentRake,
    int NextAccum,
    bool RaiseWins,
    bool SaveHistory);

public static class Settlement
{
    public static SettlementResult ForPlayer(TurnPosition p)
    {
        var amount = p.Mine * p.Stake;
        int? credit = null;
        var shown = 0;

        if (p.Won && p.Club)
        {
            var rakeCut = Prize.RakeCut(p.Rake, p.Accum + p.Stake * (p.Others + p.Mine));
            var f = p.Accum + p.Stake * p.Others - rakeCut;
            shown = f + amount;
            // The winner's own stake comes back with the pot; step 8 charges it like everyone's.
            if ((p.Others > 0 || p.Accum > 0) && amount + f > 0) credit = amount + f;
        }
        else if (p.Won)
        {
            shown = Prize.PublicShownMultiple * p.Stake;
            credit = Prize.PublicPaidMultiple * p.Stake;
        }

        int? coin = null, promotional = null;
        if (!p.Club)
        {
            coin = amount;
        }
        else if (p.Mine > 0)
        {
            if (amount > p.PromotionalMoney)
            {
                coin = amount - p.PromotionalMoney;
                promotional = p.PromotionalMoney;
            }
            else
            {
                promotional = amount;
            }
        }

        float? agentRake = p.Club && p.Mine > 0 ? (float)((double)p.Rake * amount / 100) : null;

        return new SettlementResult(
            credit,
            coin,
            promotional,
            shown,
            agentRake,
            p.Accum + (p.Mine + p.Others) * p.Stake,
            RaiseWins: p.Won && !p.Club,
            SaveHistory: p.Won && p.Club);
    }

    /// <summary>
    /// The bot box after a bot's number is drawn on a club table: the human stakes and the
    /// accumulation less the rake, added to the held total. Null when no human played.
    /// </summary>
    public static int? BotBoxAfterBotWin(int accum, int humanPicks, int stake, int rake, string? heldBox)
    {
        if (humanPicks < 1) return null;
        var pot = accum + humanPicks * stake;
        var held = int.TryParse(heldBox, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        return held + pot - Prize.RakeCut(rake, pot);
    }
}
