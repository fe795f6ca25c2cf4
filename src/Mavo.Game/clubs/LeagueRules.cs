using System.Globalization;
using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Game.Clubs;

/// <summary>The league part's pure rules: the club's league from the league list, the tables' counts, the stake and the balance check.</summary>
public static class LeagueRules
{
    public const string NoPlayers = "No Players yet";
    public const string PlayersNow = " Players - Now";

    /// <summary>
    /// The club's league: the first entry whose "/"-separated clubs hold <paramref name="clubId"/>
    /// exactly (an identifier that only begins with it does not count), or null when none does.
    /// </summary>
    public static string? LeagueOf(IEnumerable<KeyValuePair<string, string>> entries, string clubId)
    {
        if (clubId.Length == 0) return null;
        foreach (var (name, clubs) in entries)
            if (clubs.Split('/').Contains(clubId, StringComparer.Ordinal)) return name;
        return null;
    }

    /// <summary>
    /// The seven tables' count texts from the league's lobby room list: a table's room (its full
    /// name, the league's identifier included) gives its players, a table without a room has none.
    /// </summary>
    public static IReadOnlyList<string> Counts(IReadOnlyList<RoomInfo> rooms, string leagueId)
    {
        var counts = new string[LeagueTableList.Names.Count];
        for (var i = 0; i < counts.Length; i++)
        {
            var room = LeagueTableList.RoomName(i, leagueId);
            counts[i] = rooms.FirstOrDefault(r => r.Name == room) is { } found
                ? found.PlayerCount.ToString(CultureInfo.InvariantCulture) + PlayersNow
                : NoPlayers;
        }
        return counts;
    }

    /// <summary>The stake of league table <paramref name="index"/>; an index outside the seven keeps <paramref name="current"/>.</summary>
    public static int StakeFor(int index, int current) =>
        index >= 0 && index < LeagueTableList.Stakes.Count ? LeagueTableList.Stakes[index] : current;

    /// <summary>Whether the club coin and the promotional money together cover a table's stake (promotional money is spent first).</summary>
    public static bool CanPlay(int stake, int clubCoin, int promotional) => (long)clubCoin + promotional >= stake;
}
