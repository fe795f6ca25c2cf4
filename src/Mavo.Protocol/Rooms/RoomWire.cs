using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mavo.Protocol.Rooms;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(ClientMessage))]
[JsonSerializable(typeof(ServerMessage))]
[JsonSerializable(typeof(WebHookEvent))]
internal sealed partial class RoomJsonContext : JsonSerializerContext;

/// <summary>
/// The room protocol's framing: one WebSocket text frame holds one or more JSON messages, each
/// ending with a newline (JSON text never holds a raw newline, so the split is exact).
/// </summary>
public static class RoomWire
{
    public const byte Separator = (byte)'\n';

    public static byte[] Encode(ServerMessage message)
    {
        // One array a message: the room service encodes every change once for all its members.
        var buffer = t_encodeBuffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = t_encodeWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        if (!TryWriteChange(writer, message)) JsonSerializer.Serialize(writer, message, RoomJsonContext.Default.ServerMessage);
        writer.Flush();
        buffer.Write([Separator]);
        var encoded = buffer.WrittenSpan.ToArray();
        // A rare large message (a room list) does not keep its buffer on the thread.
        if (buffer.Capacity > KeptEncodeBufferBytes) (t_encodeBuffer, t_encodeWriter) = (null, null);
        return encoded;
    }

    private const int KeptEncodeBufferBytes = 16 * 1024;

    // A property change goes out once for every change in every room: written by hand it skips the
    // serializer's per-call state, and it is the very text the serializer writes.
    private static bool TryWriteChange(Utf8JsonWriter writer, ServerMessage message)
    {
        switch (message)
        {
            case RoomPropertiesChanged room:
                WriteChange(writer, "roomProps"u8, "sender"u8, room.Sender, room.Changed);
                return true;
            case PlayerPropertiesChanged player:
                WriteChange(writer, "playerProps"u8, "actor"u8, player.Actor, player.Changed);
                return true;
            default:
                return false;
        }
    }

    private static void WriteChange(Utf8JsonWriter writer, ReadOnlySpan<byte> type, ReadOnlySpan<byte> actorName, int actor, PropertyTable? changed)
    {
        writer.WriteStartObject();
        writer.WriteString("t"u8, type);
        writer.WriteNumber(actorName, actor);
        if (changed is not null)
        {
            writer.WritePropertyName("changed"u8);
            PropertyTableConverter.WriteTable(writer, changed);
        }
        writer.WriteEndObject();
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_encodeBuffer;
    [ThreadStatic] private static Utf8JsonWriter? t_encodeWriter;

    public static byte[] Encode(ClientMessage message) => Terminate(JsonSerializer.SerializeToUtf8Bytes(message, RoomJsonContext.Default.ClientMessage));

    public static byte[] Encode(WebHookEvent message) => JsonSerializer.SerializeToUtf8Bytes(message, RoomJsonContext.Default.WebHookEvent);

    public static void Write(IBufferWriter<byte> output, ClientMessage message)
    {
        using (var writer = new Utf8JsonWriter(output))
            JsonSerializer.Serialize(writer, message, RoomJsonContext.Default.ClientMessage);
        output.Write([Separator]);
    }

    /// <summary>Reads every message of a frame. Throws <see cref="JsonException"/> on anything malformed.</summary>
    public static List<ServerMessage> DecodeServerFrame(ReadOnlySpan<byte> frame)
    {
        var messages = new List<ServerMessage>();
        foreach (var part in new Parts(frame))
            messages.Add(JsonSerializer.Deserialize(frame[part], RoomJsonContext.Default.ServerMessage) ?? throw new JsonException("Empty message."));
        return messages.Count > 0 ? messages : throw NoMessage();
    }

    /// <summary>
    /// Reads every message of a frame. A part that is JSON but no message the service knows becomes an
    /// <see cref="UnreadableMessage"/>; a part that is not JSON at all throws <see cref="JsonException"/>.
    /// </summary>
    public static List<ClientMessage> DecodeClientFrame(ReadOnlySpan<byte> frame)
    {
        // Room for one: a client's frame mostly holds a single message.
        var messages = new List<ClientMessage>(1);
        DecodeClientFrame(frame, messages);
        return messages;
    }

    /// <summary>As <see cref="DecodeClientFrame(ReadOnlySpan{byte})"/>, into a list the reader keeps from frame to frame (cleared first).</summary>
    public static void DecodeClientFrame(ReadOnlySpan<byte> frame, List<ClientMessage> messages)
    {
        messages.Clear();
        foreach (var part in new Parts(frame)) messages.Add(DecodeClientMessage(frame[part]));
        if (messages.Count == 0) throw NoMessage();
    }

    /// <summary>Reads one message (its newline may follow), as <see cref="DecodeClientFrame"/> reads each of a frame.</summary>
    public static ClientMessage DecodeClientMessage(ReadOnlySpan<byte> json)
    {
        if (TryReadUpdate(json) is { } update) return update;
        try
        {
            return JsonSerializer.Deserialize(json, RoomJsonContext.Default.ClientMessage) ?? new UnreadableMessage("The message is null.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            if (!IsJson(json)) throw new JsonException("A message must be JSON.", e);
            var where = e is JsonException { Path: { Length: > 1 } path } ? " at " + path : "";
            return new UnreadableMessage(e is NotSupportedException ? "The message has no type (\"t\")." : "The message does not fit its type" + where + ".");
        }
    }

    /// <summary>
    /// Property updates are most of what clients send: read by hand in the one shape clients write
    /// them (type first, names unescaped, nothing more). Null for anything else, which the
    /// serializer reads, wording its complaints.
    /// </summary>
    private static ClientMessage? TryReadUpdate(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !NextIs(ref reader, JsonTokenType.PropertyName, "t"u8)) return null;
            var isRoom = NextIs(ref reader, JsonTokenType.String, "roomProps"u8);
            if (!isRoom && !(reader.TokenType == JsonTokenType.String && Is(ref reader, "playerProps"u8))) return null;
            if (!NextIs(ref reader, JsonTokenType.PropertyName, "properties"u8) || !reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            var properties = PropertyTableConverter.ReadTable(ref reader);
            var webForward = false;
            if (isRoom)
            {
                if (!NextIs(ref reader, JsonTokenType.PropertyName, "webForward"u8) || !reader.Read()) return null;
                if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return null;
                webForward = reader.GetBoolean();
            }
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
            return isRoom ? new SetRoomProperties(properties, webForward) : new SetPlayerProperties(properties);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool NextIs(ref Utf8JsonReader reader, JsonTokenType type, ReadOnlySpan<byte> text) =>
        reader.Read() && reader.TokenType == type && Is(ref reader, text);

    private static bool Is(ref Utf8JsonReader reader, ReadOnlySpan<byte> text) => !reader.ValueIsEscaped && reader.ValueSpan.SequenceEqual(text);

    private static bool IsJson(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        try
        {
            while (reader.Read())
            {
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static JsonException NoMessage() => new("A frame must hold at least one message.");

    /// <summary>The non-empty parts of a frame between its newlines, found as they are read.</summary>
    private ref struct Parts(ReadOnlySpan<byte> frame)
    {
        private readonly ReadOnlySpan<byte> _frame = frame;
        private int _start;

        public Range Current { get; private set; }

        public readonly Parts GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_start < _frame.Length)
            {
                var end = _frame[_start..].IndexOf(Separator);
                var stop = end < 0 ? _frame.Length : _start + end;
                var part = _start..stop;
                _start = stop + 1;
                if (part.End.Value > part.Start.Value)
                {
                    Current = part;
                    return true;
                }
            }
            return false;
        }
    }

    private static byte[] Terminate(byte[] json)
    {
        var framed = new byte[json.Length + 1];
        json.CopyTo(framed, 0);
        framed[^1] = Separator;
        return framed;
    }
}

/// <summary>A room property update flagged for forwarding, as posted to the configured web-hook address.</summary>
public sealed record WebHookEvent(string AppId, string AppVersion, string Room, int Actor, string UserId, int ServerTime, PropertyTable Properties);
