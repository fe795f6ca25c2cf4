using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mavo.Protocol.Rooms;

/// <summary>
/// Room or player properties in the order they were written. A value is an int, a float, a string,
/// or null (which removes the key). On the wire an int is a bare integer and a float always carries
/// a decimal point or an exponent, so each keeps its type across the connection.
/// </summary>
[JsonConverter(typeof(PropertyTableConverter))]
public sealed class PropertyTable : List<KeyValuePair<string, object?>>
{
    public PropertyTable() { }

    public PropertyTable(int capacity) : base(capacity) { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> entries) : base(entries) { }

    public void Add(string key, object? value) => Add(new KeyValuePair<string, object?>(key, value));

    /// <summary>
    /// Accepts the same values that the converter's Write can emit, so a caller can test a value
    /// first; a long, a double, a bool or NaN is not supported.
    /// </summary>
    public static bool IsSupportedValue(object? value) =>
        value is null or int or string || (value is float f && float.IsFinite(f));
}

public sealed class PropertyTableConverter : JsonConverter<PropertyTable>
{
    public override PropertyTable Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadTable(ref reader);

    internal static PropertyTable ReadTable(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Properties must be an object.");
        var table = new PropertyTable(CountEntries(reader));
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = PropertyKeys.Read(ref reader);
            reader.Read();
            table.Add(key, ReadValue(ref reader));
        }
        return table;
    }

    // A look ahead on a copy of the reader, so the table is made its size (most updates hold one entry).
    private static int CountEntries(Utf8JsonReader ahead)
    {
        var count = 0;
        while (ahead.Read() && ahead.TokenType == JsonTokenType.PropertyName && ahead.Read() && ahead.TrySkip()) count++;
        return count;
    }

    // Small ints (counters, picks, states) shared, boxed once, rather than boxed for every update.
    private const int MinBoxedInt = -128, MaxBoxedInt = 1023;
    private static readonly object[] BoxedInts = Enumerable.Range(MinBoxedInt, MaxBoxedInt - MinBoxedInt + 1).Select(object (i) => i).ToArray();

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.Number:
                var isFloat = reader.HasValueSequence ? reader.ValueSequence.ToArray().AsSpan().IndexOfAny(".eE"u8) >= 0 : reader.ValueSpan.IndexOfAny(".eE"u8) >= 0;
                if (isFloat)
                {
                    var f = reader.GetSingle();
                    if (!float.IsFinite(f)) throw new JsonException("A float must be finite.");
                    return f;
                }
                if (reader.TryGetInt32(out var i)) return (uint)(i - MinBoxedInt) < BoxedInts.Length ? BoxedInts[i - MinBoxedInt] : i;
                throw new JsonException("An integer must fit in 32 bits.");
            default: throw new JsonException("A property value must be an int, a float, a string or null.");
        }
    }

    public override void Write(Utf8JsonWriter writer, PropertyTable value, JsonSerializerOptions options) => WriteTable(writer, value);

    internal static void WriteTable(Utf8JsonWriter writer, PropertyTable value)
    {
        writer.WriteStartObject();
        foreach (var (key, item) in value)
        {
            writer.WritePropertyName(key);
            switch (item)
            {
                case null: writer.WriteNullValue(); break;
                case int i: writer.WriteNumberValue(i); break;
                case string s: writer.WriteStringValue(s); break;
                case float f when float.IsFinite(f): WriteFloat(writer, f); break;
                default: throw new JsonException($"Unsupported property value type {item.GetType().Name}.");
            }
        }
        writer.WriteEndObject();
    }

    // Round-trip text, with ".0" added where it would read back as an int; formatted on the stack.
    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        Span<char> text = stackalloc char[MaxFloatChars];
        if (!value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture)) throw new JsonException("A float does not fit its text.");
        if (text[..length].IndexOfAny(".eE") < 0)
        {
            ".0".CopyTo(text[length..]);
            length += 2;
        }
        writer.WriteRawValue(text[..length], skipInputValidation: true);
    }

    // "-1.17549435E-38" is the longest round-trip float; room for ".0" and to spare.
    private const int MaxFloatChars = 32;
}
