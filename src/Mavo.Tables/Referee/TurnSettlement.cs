namespace Mavo.Tables;

/// <summary>One human's part in a turn, as the referee froze it at board close.</summary>
/// <param name="Charge">the stakes of the picks, hundredths</param>
/// <param name="Credit">what the draw pays, hundredths (0 when not won)</param>
/// <param name="Shown">the prize announced to a winner</param>
/// <param name="AgentRake">rake owed to the player's agent tally (club and league tables with picks)</param>
/// <param name="RaiseWins">a public win raises the "Wins" statistic</param>
public sealed record SettlementEntry(
    string AccountId, int Actor, IReadOnlyList<int> Picks, int Charge, int Credit, int Shown, bool Won, float? AgentRake, bool RaiseWins);

/// <summary>
/// Everything one turn's draw moves, computed once from the frozen picks: the backend applies it in
/// one transaction, and only once per commitment.
/// </summary>
/// <param name="Accumulation">the accumulation the turn was played with</param>
/// <param name="LastWinner">the winner's user identifier, or a winning bot's record number; null when nobody won</param>
/// <param name="BotBoxHumanPicks">when a bot's pick was drawn on a club table: the human picks whose stakes go into the bot box</param>
/// <param name="NextAccumulation">the accumulation the next turn starts with (0 after a win on club tables)</param>
/// <param name="LeagueClubIds">on league tables, the league's clubs (see <see cref="TableTerms.LeagueClubIds"/>)</param>
public sealed record TurnSettlement(
    string Room, int Turn, string Commitment, int Number, string Salt,
    TableKind Kind, int Stake, int Rake, int Accumulation, string? GroupId, string? ClubName, string? TableName,
    IReadOnlyList<SettlementEntry> Players, IReadOnlyList<int> BotPicks,
    string? LastWinner, int? BotBoxHumanPicks, int NextAccumulation, IReadOnlyList<string>? LeagueClubIds = null);

/// <summary>Where a referee hands its turns' settlements. Calls come from the room's thread and must not block it.</summary>
public interface ITurnSettler
{
    /// <summary>
    /// At board close: the settlement is fixed; keep it so a restart still applies it, then call
    /// <paramref name="kept"/> (from any thread; also when keeping it failed).
    /// </summary>
    void Prepared(TurnSettlement settlement, Action kept);

    /// <summary>After the draw: apply it, then call <paramref name="committed"/> (from any thread).</summary>
    void Settle(TurnSettlement settlement, Action committed);
}
