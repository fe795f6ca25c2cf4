/*
 * Checks the league's pure rules without a client or backend: which league a club belongs to, the
 * player count of each table, the stake by table index, and whether a player can afford it. The
 * cases concentrate on the edges, such as near-miss identifiers, foreign rooms, indexes out of
 * range and sums one short of the stake.
 */
using Mavo.Game.Clubs;
using Mavo.Protocol.Rooms;
using Xunit;

namespace Mavo.Game.Tests.League;

public class LeagueRulesTests
{
    private const string Club = "00000000000000AB";
    private const string League = "1111111111111111";

    /// <summary>
    /// Each entry reads as a league's name, "=", and club identifiers separated by "/". A null
    /// result means that the club is in no league.
    /// </summary>
    public static TheoryData<string, string[], string?> Entries() => new()
    {
        { "one entry listing the club", ["Liga League=" + Club], "Liga League" },
        { "the club second in the entry", ["Liga League=00000000000000CD/" + Club], "Liga League" },
        { "an id that only begins with the club's", ["Liga League=" + Club + "77"], null },
        { "an id that only ends with it", ["Liga League=77" + Club], null },
        { "a first entry without the club does not hide a later one", ["A League=00000000000000CD", "B League=" + Club, "C League=" + Club], "B League" },
        { "no entry lists the club", ["A League=00000000000000CD"], null },
        { "no entries", [], null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_clubs_league_is_the_first_entry_that_lists_its_identifier_exactly(string _, string[] entries, string? league)
    {
        // Splits each entry into name and list and keeps the order, which decides the result when
        // several leagues list the club.
        var list = entries.Select(e => e.Split('=')).Select(p => new KeyValuePair<string, string>(p[0], p[1]));

        Assert.Equal(league, LeagueRules.LeagueOf(list, Club));
    }

    [Fact]
    public void With_no_rooms_every_table_has_no_players_and_a_room_of_the_league_shows_its_players()
    {
        Assert.All(LeagueRules.Counts([], League), count => Assert.Equal("No Players yet", count));

        RoomInfo[] rooms =
        [
            new("Leaguetable2/" + League, 6, 20, true, true),
            // Another league's table of the same name, a bare table name and a club table are not this league's.
            new("Leaguetable5/2222222222222222", 3, 20, true, true),
            new("Leaguetable5", 4, 20, true, true),
            new("alpha/" + League, 2, 20, true, true),
        ];
        // Only the first room has both a table's name and this league's identifier, so index 2
        // shows 6 players and the other six tables stay empty.
        var counts = LeagueRules.Counts(rooms, League);

        Assert.Equal("6 Players - Now", counts[2]);
        Assert.Equal(6, counts.Count(c => c == "No Players yet"));
    }

    /// <summary>
    /// Valid indexes run from 0 to 6. Just outside them, 7 and -1 return the current stake of 30
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 10)]
    [InlineData(4, 30, 250)]
    [InlineData(6, 30, 1000)]
    [InlineData(7, 30, 30)]
    [InlineData(-1, 30, 30)]
    public void A_league_tables_stake_comes_by_its_index_and_another_index_keeps_the_stake(int index, int current, int stake) =>
        Assert.Equal(stake, LeagueRules.StakeFor(index, current));

    /// <summary>
    /// The limit is inclusive: 100 + 150 covers 250 exactly and plays, while 100 + 149 is 249 and
    /// doesn't. Either sum may also cover the stake alone.
    /// </summary>
    [Theory]
    [InlineData(250, 100, 150, true)]
    [InlineData(250, 100, 149, false)]
    [InlineData(250, 250, 0, true)]
    [InlineData(250, 0, 250, true)]
    [InlineData(10, 0, 0, false)]
    public void A_league_table_is_played_when_club_coin_and_promotional_money_together_cover_its_stake(int stake, int coin, int promotional, bool plays) =>
        Assert.Equal(plays, LeagueRules.CanPlay(stake, coin, promotional));
}
