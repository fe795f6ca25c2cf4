using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mavo.Protocol.Backend;

/// <summary>
/// One club table as stored in the group object "tables": a JSON array of records, each five JSON
/// strings read by position — name, stake in Mavos ("0.05", "." always), rake percent, draw time
/// in seconds, accumulation in hundredths. The room and the table's shared data of a club table
/// are named <see cref="RoomName"/> (record name + "/" + group id), so the server finds the record
/// of a room by splitting the room name at its last "/" and looking the name up in that group's list.
/// </summary>
public sealed record ClubTableRecord(string Name, string MavoText, string RakeText, string DrawTimeText, string AccText)
{
    public const string ObjectName = "tables";
    public const char RoomSeparator = '/';
    public const int MinDrawTime = 15;

    public static IReadOnlyList<ClubTableRecord> Defaults { get; } =
    [
        new("alpha", "0.05", "10", "30", "0"),
        new("beta", "0.10", "10", "30", "0"),
        new("gamma", "0.25", "10", "30", "0"),
        new("delta", "0.50", "10", "30", "0"),
    ];

    /// <summary>The stake in hundredths, or null when the text is not a positive amount with at most two decimals.</summary>
    public int? Stake => ParseStake(MavoText);

    public int? Rake => ParseRake(RakeText);

    public int? DrawTime => int.TryParse(DrawTimeText, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds >= MinDrawTime ? seconds : null;

    public int? Accumulation => int.TryParse(AccText, NumberStyles.None, CultureInfo.InvariantCulture, out var hundredths) ? hundredths : null;

    /// <summary>Every number of the record parses, so the table can be played.</summary>
    public bool IsPlayable => Stake is not null && Rake is not null && DrawTime is not null && Accumulation is not null;

    public static string RoomName(string tableName, string groupId) => tableName + RoomSeparator + groupId;

    /// <summary>What a player sees of a room or record name: the part before the first "/".</summary>
    public static string Shown(string name) => name.Split(RoomSeparator)[0];

    /// <summary>The group id and record name of a club table's room name, or null for a room that is not one.</summary>
    public static (string TableName, string GroupId)? SplitRoomName(string roomName)
    {
        var cut = roomName.LastIndexOf(RoomSeparator);
        return cut <= 0 || cut == roomName.Length - 1 ? null : (roomName[..cut], roomName[(cut + 1)..]);
    }

    /// <summary>Hundredths from a decimal text with "." or ",": above 0, at most two decimals, rounded from the exact decimal.</summary>
    public static int? ParseStake(string? text)
    {
        var typed = (text ?? "").Trim().Replace(',', '.');
        if (!decimal.TryParse(typed, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var mavos)) return null;
        var hundredths = mavos * 100;
        if (hundredths != decimal.Truncate(hundredths) || hundredths <= 0 || hundredths > int.MaxValue) return null;
        return (int)hundredths;
    }

    /// <summary>The stake as stored: "." and two decimals.</summary>
    public static string FormatStake(int hundredths) => (hundredths / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    public static int? ParseRake(string? text) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var percent) && percent <= 100 ? percent : null;

    /// <summary>
    /// The records of a stored list. An element that is not a five-string record still yields a
    /// record (its name when it has one, empty texts otherwise) so the other rows are never lost.
    /// </summary>
    public static IReadOnlyList<ClubTableRecord> ParseList(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array) return [];
        var records = new List<ClubTableRecord>();
        foreach (var element in list.EnumerateArray())
        {
            var values = element.ValueKind == JsonValueKind.Object
                ? element.EnumerateObject().Select(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.ToString()).ToArray()
                : [];
            string At(int i) => i < values.Length ? values[i] : "";
            records.Add(new ClubTableRecord(At(0), At(1), At(2), At(3), At(4)));
        }
        return records;
    }

    public static IReadOnlyList<ClubTableRecord> ParseList(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return ParseList(document.RootElement);
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>The list as stored: an array of five-string records, keys in record order.</summary>
    public static string ToJson(IEnumerable<ClubTableRecord> records)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartArray();
            foreach (var record in records)
            {
                writer.WriteStartObject();
                writer.WriteString("tableName", record.Name);
                writer.WriteString("mavo", record.MavoText);
                writer.WriteString("rake", record.RakeText);
                writer.WriteString("dt", record.DrawTimeText);
                writer.WriteString("acc", record.AccText);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static JsonElement ToElement(IEnumerable<ClubTableRecord> records)
    {
        using var document = JsonDocument.Parse(ToJson(records));
        return document.RootElement.Clone();
    }
}
