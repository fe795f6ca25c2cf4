using System.Globalization;
using Mavo.Backend.Storage;
using Mavo.Protocol.Backend;
using Mavo.Tables;

namespace Mavo.Backend;

/// <summary>
/// What a room is played for, from what the server holds: the fixed public list, or the club's
/// stored "tables" record (a club table's room is the record's name, "/" and the club's group
/// identifier). The bots' winning percentage comes from the table's shared data "BWP".
/// </summary>
public sealed class TableCatalog(IBackendStore store)
{
    /// <summary>Whether the name could be a club table's room (the record is read to know).</summary>
    public static bool IsClubRoomName(string roomName) => ClubTableRecord.SplitRoomName(roomName) is not null;

    public async Task<TableTerms?> FindAsync(string roomName)
    {
        if (PublicTableList.TermsFor(roomName) is { } publicTerms) return publicTerms;
        if (ClubTableRecord.SplitRoomName(roomName) is not var (tableName, groupText) || !Identifiers.TryNormalize(groupText, out var groupId)) return null;
        return await store.ReadAsync(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, groupId) is not { } group) return null;
            var content = await session.ExecuteScalarAsync<string?>(
                "SELECT content FROM group_objects WHERE group_id = @groupId AND name = @name", new { groupId, name = ClubTableRecord.ObjectName });
            var records = content is null ? [] : ClubTableRecord.ParseList(content);
            var position = records.ToList().FindIndex(r => r.Name == tableName);
            if (position < 0 || records[position] is not { IsPlayable: true } record) return null;
            var bwp = await session.ExecuteScalarAsync<string?>(
                "SELECT data_value FROM shared_data WHERE group_id = @room AND data_key = @key", new { room = roomName, key = SharedDataService.BotWinPercent });
            var percentage = int.TryParse(bwp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p : TableTerms.DefaultBotWinPercentage;
            // Four bots sit at the odd positions of the list, three at the even ones.
            return new TableTerms(TableKind.Club, record.Stake!.Value, record.Rake!.Value, record.DrawTime!.Value, position % 2 == 1 ? 4 : 3,
                record.Accumulation!.Value, percentage, group.GroupId, group.Name, tableName);
        });
    }
}
