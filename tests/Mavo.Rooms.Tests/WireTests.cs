/*
 * Pins down the room wire format by encoding and decoding messages through RoomWire. Where the
 * JSON serializer can give the answer, it serves as the reference: RoomWire must write the same
 * bytes and accept or refuse the same updates. The other tests cover framing, the types of
 * property values, defaults, and the difference between a frame that is not JSON, which throws,
 * and JSON that is no known message, which decodes to UnreadableMessage.
 */
using System.Text;
using System.Text.Json;
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms.Tests;

public class WireTests
{
    /// <summary>
    /// The int and float cases sit side by side because JSON has a single number type: 2f has to
    /// come back as a float, not as the int 2.
    /// </summary>
    public static TheoryData<object?> Values() => new() { 0, -7, int.MaxValue, 2f, 0.9f, -1.25e-7f, 3.4e38f, "", "Olá \"x\"\n", null };

    [Theory]
    [MemberData(nameof(Values))]
    public void Typed_values_keep_their_type_and_value(object? value)
    {
        var message = new RoomPropertiesChanged(3, new PropertyTable { { "k", value } });

        var back = Assert.IsType<RoomPropertiesChanged>(Assert.Single(RoomWire.DecodeServerFrame(RoomWire.Encode(message))));

        var read = Assert.Single(back.Changed).Value;
        // The type is compared separately so that a number read back as the wrong type is reported
        // as such; a null value has no type on either side.
        Assert.Equal(value?.GetType(), read?.GetType());
        Assert.Equal(value, read);
    }

    public static TheoryData<ServerMessage> Changes()
    {
        var big = new PropertyTable(40);
        // The remainder of i by 4 picks the kind of value: k4 is the int 4000, k5 the float 5/7,
        // k6 a string of six x's and k7 null. This mixes all four kinds in one large table.
        for (var i = 0; i < 40; i++) big.Add($"k{i}", (i % 4) switch { 0 => (object?)(i * 1000), 1 => i / 7f, 2 => new string('x', i), _ => null });
        return new()
        {
            new RoomPropertiesChanged(1, new PropertyTable { { "n", 0 }, { "min", int.MinValue }, { "max", int.MaxValue } }),
            new RoomPropertiesChanged(0, new PropertyTable { { "f", 2f }, { "g", 0.1f }, { "h", -1.17549435E-38f }, { "i", 3.4e38f }, { "j", -0f }, { "k", float.Epsilon } }),
            new PlayerPropertiesChanged(7, new PropertyTable { { "s", "Olá \"x\"\n\t\\ <b>&'+ \u0001 😀" }, { "ação <é>", "" } }),
            new PlayerPropertiesChanged(int.MaxValue, new PropertyTable { { "gone", null }, { "", null } }),
            new RoomPropertiesChanged(-3, []),
            new PlayerPropertiesChanged(2, null!),
            new RoomPropertiesChanged(12345, big),
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_are_written_as_the_serializer_writes_them(ServerMessage message)
    {
        var expected = JsonSerializer.SerializeToUtf8Bytes(message, RoomJsonContext.Default.ServerMessage).Append(RoomWire.Separator).ToArray();

        // The text comparison comes first because its failure message is readable; the byte
        // comparison below is the exact one, since differing invalid bytes could decode to the
        // same replacement character.
        Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(RoomWire.Encode(message)));
        Assert.Equal(expected, RoomWire.Encode(message));
    }

    [Fact]
    public void Keys_and_ints_read_back_as_written_however_many_and_however_often()
    {
        // Besides 600 regular keys, the list holds near misses and extremes: "k000 " differs from
        // "k000" only by a trailing space, one key is not ASCII, one is long and one is empty. The
        // key with the backslash goes into the JSON as an escape, so it reads back as "Ab".
        string[] keys = [.. Enumerable.Range(0, 600).Select(i => $"k{i:000}"), "ação", "k000 ", "\\u0041b", new string('x', 40), ""];
        // The second pass reads the same keys again, so a result that depended on what was decoded
        // earlier would show up.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < keys.Length; i++)
            {
                // The doubled braces in the interpolated part are literal and close both objects.
                // For i = 0 the frame ends in {"k000":-1000}}, with no separator after it.
                var read = Assert.IsType<RoomPropertiesChanged>(Assert.Single(RoomWire.DecodeServerFrame(
                    Encoding.UTF8.GetBytes("""{"t":"roomProps","sender":1,"changed":{""" + $"\"{keys[i]}\":{i * 7 - 1000}}}}}"))));

                var (key, value) = Assert.Single(read.Changed);
                Assert.Equal((keys[i].Replace("\\u0041", "A"), (object)(i * 7 - 1000)), (key, value));
            }
        }
    }

    [Fact]
    public void Several_messages_share_one_frame()
    {
        // Each encoded message ends with its own separator, so plain concatenation gives a valid
        // frame, and the messages must come back in the order written.
        var frame = RoomWire.Encode(new Ping(1)).Concat(RoomWire.Encode(new LeaveLobby())).ToArray();

        Assert.Equal([new Ping(1), new LeaveLobby()], RoomWire.DecodeClientFrame(frame));
    }

    /// <summary>
    /// One broken part refuses the whole frame: the complete ping before the stray brace is not
    /// returned. Frames with no message in them are refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("{")]
    [InlineData("{\"t\":\"ping\"}{")]
    [InlineData("not json")]
    public void Frames_that_are_not_json_are_refused(string text) =>
        Assert.ThrowsAny<JsonException>(() => RoomWire.DecodeClientFrame(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// These parse as JSON, so the caller gets a message to handle and no exception. The number
    /// 99999999999 is refused because it is beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"nope\"}")]
    [InlineData("{\"name\":\"Venus\"}")]
    [InlineData("null")]
    [InlineData("{\"t\":\"roomProps\",\"properties\":{\"k\":[1]},\"webForward\":false}")]
    [InlineData("{\"t\":\"roomProps\",\"properties\":{\"k\":99999999999},\"webForward\":false}")]
    [InlineData("{\"t\":\"roomProps\",\"properties\":{\"k\":true},\"webForward\":false}")]
    [InlineData("{\"t\":\"joinLobby\",\"lobby\":{\"name\":\"\",\"kind\":\"Nope\"}}")]
    public void Json_that_is_no_known_message_is_read_as_unreadable(string text) =>
        Assert.IsType<UnreadableMessage>(Assert.Single(RoomWire.DecodeClientFrame(Encoding.UTF8.GetBytes(text))));

    /// <summary>
    /// The cases vary property order, escaped names, missing, extra and null members, and wrong
    /// value types. The expected result is not written down but taken from the serializer.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"roomProps","properties":{"a":1,"b":-2.5,"c":"x\"y","d":null,"e":1e3},"webForward":false}""")]
    [InlineData("""{"t":"roomProps","properties":{},"webForward":true}""")]
    [InlineData(""" {"t":"playerProps","properties":{"s\u00e3o":"\u00e9","n":2147483647}} """)]
    [InlineData("""{"t":"roomProps","webForward":true,"properties":{"a":1}}""")]
    [InlineData("""{"t":"roomProps","properties":{"a":1}}""")]
    [InlineData("""{"t":"roomProps","properties":{"a":1},"webForward":true,"extra":[1]}""")]
    [InlineData("""{"properties":{"a":1},"t":"playerProps"}""")]
    [InlineData("""{"\u0074":"playerProps","properties":{"a":1}}""")]
    [InlineData("""{"t":"playerProp\u0073","properties":{"a":1}}""")]
    [InlineData("""{"t":"playerProps","propertie\u0073":{"a":1}}""")]
    [InlineData("""{"t":"playerProps","properties":null}""")]
    [InlineData("""{"t":"playerProps","properties":{"a":[1]}}""")]
    [InlineData("""{"t":"playerProps","properties":{"a":99999999999}}""")]
    [InlineData("""{"t":"roomProps","properties":{"a":1},"webForward":1}""")]
    [InlineData("""{"t":"roomProps","properties":{"a":1},"webForward":null}""")]
    [InlineData("""{"t":"chat","text":"hi"}""")]
    public void Updates_read_as_the_serializer_reads_them(string text)
    {
        var json = Encoding.UTF8.GetBytes(text);
        ClientMessage? expected;
        try
        {
            expected = JsonSerializer.Deserialize(json, RoomJsonContext.Default.ClientMessage);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Either exception means the serializer refused the text, which RoomWire must report
            // as UnreadableMessage.
            expected = null;
        }

        var read = RoomWire.DecodeClientMessage(json);

        // Type and re-encoded text are compared, so the check does not rely on how property tables
        // define equality.
        if (expected is null) Assert.IsType<UnreadableMessage>(read);
        else Assert.Equal((expected.GetType(), Encoding.UTF8.GetString(RoomWire.Encode(expected))), (read.GetType(), Encoding.UTF8.GetString(RoomWire.Encode(read))));
    }

    [Fact]
    public void Join_options_left_out_take_their_defaults()
    {
        var join = Assert.IsType<JoinOrCreateRoom>(Assert.Single(RoomWire.DecodeClientFrame(
            """{"t":"join","name":"Venus","options":{"maxPlayers":3},"lobby":{"name":"","kind":"Default"}}"""u8)));

        Assert.Equal(new RoomOptions { MaxPlayers = 3 }, join.Options);
        // The comparison above would still pass if both flags defaulted to false, so they are
        // checked by value as well.
        Assert.True(join.Options.IsOpen && join.Options.IsVisible);
    }
}
