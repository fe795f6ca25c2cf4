using System.Globalization;
using Mavo.Backend.Storage;
using Mavo.Protocol.Backend;
using Mavo.Tables;

namespace Mavo.Backend;

/// <summary>
/// What a room is played for, from what the server holds: the fixed public list; for a league's
/// room (table name, "/" and a group whose name holds "League") the fixed league list, or a table
/// the league keeps in its own "tables" record; for a club's room the club's stored record (record
/// name, "/" and the club's group identifier). The bots' winning percentage comes from the table's
/// shared data "BWP".
/// </summary>
public sealed class TableCatalog(IBackendStore store)
{
    /// <summary>Whether the name could be a club or league table's room (the group is read to know).</summary>
    public static bool IsClubRoomName(string roomName) => ClubTableRecord.SplitRoomName(roomName) is not null;

    public static bool IsLeague(string groupName) => groupName.Contains(ServerFunctions.LeagueMarker, StringComparison.Ordinal);

    public async Task<TableTerms?> FindAsync(string roomName)
    {
        if (PublicTableList.TermsFor(roomName) is { } publicTerms) return publicTerms;
        if (ClubTableRecord.SplitRoomName(roomName) is not var (tableName, groupText) || !Identifiers.TryNormalize(groupText, out var groupId)) return null;
        return await store.ReadAsync(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, groupId) is not { } group) return null;
            var league = IsLeague(group.Name) ? await LeagueClubsAsync(session, group.Name) : null;
            var percentage = await BotWinPercentageAsync(session, roomName);
            var kind = league is null ? TableKind.Club : TableKind.League;
            var fixedIndex = league is null ? -1 : LeagueTableList.IndexOf(tableName);
            if (fixedIndex >= 0)
                return new TableTerms(kind, LeagueTableList.Stakes[fixedIndex], LeagueTableList.Rake, LeagueTableList.DrawSeconds,
                    BotSeating.ForListPosition(fixedIndex), 0, percentage, group.GroupId, group.Name, null, league);
            var content = await session.ExecuteScalarAsync<string?>(
                "SELECT content FROM group_objects WHERE group_id = @groupId AND name = @name", new { groupId, name = ClubTableRecord.ObjectName });
            var records = content is null ? [] : ClubTableRecord.ParseList(content);
            var position = records.ToList().FindIndex(r => r.Name == tableName);
            if (position < 0 || records[position] is not { IsPlayable: true } record) return null;
            return new TableTerms(kind, record.Stake!.Value, record.Rake!.Value, record.DrawTime!.Value, BotSeating.ForListPosition(position),
                record.Accumulation!.Value, percentage, group.GroupId, group.Name, tableName, league);
        });
    }

    private static async Task<int> BotWinPercentageAsync(IStoreSession session, string roomName)
    {
        var bwp = await session.ExecuteScalarAsync<string?>(
            "SELECT data_value FROM shared_data WHERE group_id = @room AND data_key = @key", new { room = roomName, key = SharedDataService.BotWinPercent });
        return int.TryParse(bwp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p : TableTerms.DefaultBotWinPercentage;
    }

    /// <summary>The clubs of a league as its league list entry names them (none when it has no entry).</summary>
    private static async Task<IReadOnlyList<string>> LeagueClubsAsync(IStoreSession session, string leagueName)
    {
        var entry = await session.ExecuteScalarAsync<string?>(
            "SELECT data_value FROM title_data WHERE scope = @scope AND data_key = @key", new { scope = DataScopes.TitleInternal, key = leagueName });
        var clubs = new List<string>();
        foreach (var text in (entry ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Identifiers.TryNormalize(text, out var id) && !clubs.Contains(id)) clubs.Add(id);
        return clubs;
    }

    /// <summary>
    /// The club a player's stakes at this table belong to, for the agent's rake tally and the wheel:
    /// the table's club, or on a league table the first of the league's clubs the player is a member of.
    /// </summary>
    public static async Task<string?> ClubOfPlayerAsync(IStoreSession session, TurnSettlement settlement, string accountId)
    {
        if (settlement.Kind != TableKind.League) return settlement.ClubName;
        if (settlement.LeagueClubIds is not { Count: > 0 } clubs || await GroupQueries.TitlePlayerOfAsync(session, accountId) is not { } entity) return null;
        foreach (var clubId in clubs)
            if (await GroupQueries.HasRoleAsync(session, clubId, entity) && await GroupQueries.ByIdAsync(session, clubId) is { } club)
                return club.Name;
        return null;
    }
}
