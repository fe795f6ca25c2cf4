namespace Mavo.Tables;

public enum TableKind
{
    Public,
    Club,
    League,
}

/// <summary>
/// What a table is played for, as the server knows it: from the fixed public list or the club's
/// stored table record, never from a client.
/// </summary>
/// <param name="Stake">stake per picked number, hundredths</param>
/// <param name="Rake">rake in percent (club and league tables)</param>
/// <param name="DrawSeconds">the configured turn length; a turn lasts this plus 0.9 s</param>
/// <param name="Accumulation">the accumulation the table starts with, hundredths</param>
/// <param name="BotWinPercentage">the operators' "BWP"; steers one bot pick per turn on club and league tables</param>
/// <param name="GroupId">the club's (or league's) group, null on public tables</param>
/// <param name="ClubName">the club's (or league's) name, for the agent's rake tally on club tables; null on public tables</param>
/// <param name="TableName">the table record's name (the room name before its "/"); null where no record holds the table (public and fixed league tables)</param>
/// <param name="LeagueClubIds">on league tables, the group identifiers of the league's clubs, in the league list's order: a player's stakes are booked to the club of these it belongs to</param>
public sealed record TableTerms(
    TableKind Kind, int Stake, int Rake, int DrawSeconds, int Bots, int Accumulation = 0,
    int BotWinPercentage = TableTerms.DefaultBotWinPercentage, string? GroupId = null, string? ClubName = null, string? TableName = null,
    IReadOnlyList<string>? LeagueClubIds = null)
{
    public const int DefaultBotWinPercentage = 90;

    public bool IsClub => Kind != TableKind.Public;

    /// <summary>The turn in ms: the draw time plus 0.9 s.</summary>
    public long TurnMs => (long)Math.Round(TurnTimeline.TurnLength(DrawSeconds) * 1000d);
}
