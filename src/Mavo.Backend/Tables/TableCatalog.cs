using System.Globalization;
using System.Text.Json;
using Mavo.Backend.Storage;
using Mavo.Tables;

namespace Mavo.Backend;

/// <summary>
/// What a room is played for, from what the server holds: the fixed public list, or the club's
/// stored "tables" record (a club table's room is the record's name, "/" and the club's group
/// identifier). The bots' winning percentage comes from the table's shared data "BWP".
/// </summary>
public sealed class TableCatalog(IBackendStore store)
{
    public const string TablesObject = "tables";
    public const char GroupSeparator = '/';

    /// <summary>The room name of a club table.</summary>
    public static string ClubRoom(string tableName, string groupId) => tableName + GroupSeparator + groupId;

    /// <summary>Whether the name could be a club table's room (the record is read to know).</summary>
    public static bool IsClubRoomName(string roomName)
    {
        var at = roomName.LastIndexOf(GroupSeparator);
        return at > 0 && at < roomName.Length - 1;
    }

    public async Task<TableTerms?> FindAsync(string roomName)
    {
        if (PublicTableList.TermsFor(roomName) is { } publicTerms) return publicTerms;
        if (!IsClubRoomName(roomName)) return null;
        var at = roomName.LastIndexOf(GroupSeparator);
        var tableName = roomName[..at];
        if (!Identifiers.TryNormalize(roomName[(at + 1)..], out var groupId)) return null;
        return await store.ReadAsync(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, groupId) is not { } group) return null;
            var content = await session.ExecuteScalarAsync<string?>(
                "SELECT content FROM group_objects WHERE group_id = @groupId AND name = @name", new { groupId, name = TablesObject });
            if (content is null || FindRecord(content, tableName) is not var (record, position)) return null;
            var bwp = await session.ExecuteScalarAsync<string?>(
                "SELECT data_value FROM shared_data WHERE group_id = @room AND data_key = @key", new { room = roomName, key = SharedDataService.BotWinPercent });
            return Terms(record, position, group, tableName, bwp);
        });
    }

    /// <summary>The record's five strings by position, and its position in the list.</summary>
    private static (string[] Record, int Position)? FindRecord(string content, string tableName)
    {
        try
        {
            using var json = JsonDocument.Parse(content);
            if (json.RootElement.ValueKind != JsonValueKind.Array) return null;
            var position = 0;
            foreach (var element in json.RootElement.EnumerateArray())
            {
                if (element.ValueKind == JsonValueKind.Object)
                {
                    var fields = element.EnumerateObject().Select(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : "").ToArray();
                    if (fields.Length >= 5 && fields[0] == tableName) return (fields, position);
                }
                position++;
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    private static TableTerms? Terms(string[] record, int position, GroupInfo group, string tableName, string? bwp)
    {
        if (!float.TryParse(record[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var mavos)
            || !int.TryParse(record[2], NumberStyles.None, CultureInfo.InvariantCulture, out var rake)
            || !int.TryParse(record[3], NumberStyles.None, CultureInfo.InvariantCulture, out var drawSeconds))
            return null;
        // The stake in Mavos times 100 in single precision, truncated, as the club join takes it.
        var stake = (int)(mavos * 100f);
        if (stake < 1 || rake > 100 || drawSeconds is < 11 or > 3600) return null;
        var accum = int.TryParse(record[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a) && a > 0 ? a : 0;
        var percentage = int.TryParse(bwp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p : TableTerms.DefaultBotWinPercentage;
        return new TableTerms(TableKind.Club, stake, rake, drawSeconds, position % 2 == 1 ? 4 : 3, accum, percentage, group.GroupId, group.Name, tableName);
    }
}
