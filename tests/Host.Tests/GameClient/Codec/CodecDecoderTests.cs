/*
 * Pins down how MsgDecoder turns wire bytes into JSON objects, and which bodies and descriptors it
 * refuses. Most tests build a small descriptor set, decode hex bytes as message M through the
 * Decode helper and compare the JSON text or the error message. The last tests call the varint and
 * read primitives directly, where the position left by one read decides what the next one sees.
 * Expected JSON is written with single quotes in many places and converted before comparing.
 */
using System.Text.Json.Nodes;
using Zendra.Protobuf;
using static Host.Tests.GameClient.Codec.CodecFixture;

namespace Host.Tests.GameClient.Codec;

public class CodecDecoderTests
{
    /// <summary>
    /// Builds a new decoder per call, so no test depends on state left by another. The result is
    /// null when the set has no descriptor for M.
    /// </summary>
    private static JsonObject? Decode(JsonObject set, string hex) => new MsgDecoder(set).decode("M", Bytes(hex));

    private static string DecodeText(JsonObject set, string hex) => Decode(set, hex)!.ToJsonString();

    /// <summary>
    /// Keys are id * 8 + wire type, so 08, 09, 0a and 0d all mean field 1. The int32 and int64
    /// types are zigzag-coded just like sint32 and sint64: an even n gives n / 2 and an odd n gives
    /// -(n + 1) / 2, so 3 becomes -2 and 4294967295 becomes -2147483648.
    /// </summary>
    [Theory]
    [InlineData("uint32", "", "{}")]
    [InlineData("uint32", "18 05 08 07", "{'f':7}")] // 18 and then 05 are keys matching nothing
    [InlineData("uint32", "0d 07", "{'f':7}")] // the field's type decides, not the key's wire type
    [InlineData("uint32", "08 ff ff ff ff 0f", "{'f':4294967295}")]
    [InlineData("uint32", "08 80 80 80 80 80 80 00", "{'f':0}")] // zero groups past the fifth byte
    [InlineData("int32", "08 ff ff ff ff 0f", "{'f':-2147483648}")]
    [InlineData("int32", "08 01", "{'f':-1}")]
    [InlineData("sint32", "08 02", "{'f':1}")]
    [InlineData("uint64", "08 ff ff ff ff ff ff ff ff ff 01", "{'f':18446744073709551615}")]
    [InlineData("int64", "08 ff ff ff ff ff ff ff ff ff 01", "{'f':-9223372036854775808}")]
    [InlineData("sint64", "08 03", "{'f':-2}")]
    [InlineData("bool", "08 02", "{'f':true}")]
    [InlineData("bool", "08 00", "{'f':false}")]
    [InlineData("float", "0d 00 00 c0 3f", "{'f':1.5}")]
    [InlineData("double", "09 9a 99 99 99 99 99 b9 3f", "{'f':0.1}")]
    [InlineData("string", "0a 02 61 62", "{'f':'ab'}")]
    [InlineData("string", "0a 01 ff", "{'f':'\\uFFFD'}")] // invalid UTF-8 becomes the replacement character
    [InlineData("Inner", "0a 02 08 01", "{'f':{'x':1}}")]
    [InlineData("Missing", "0a 00", "{'f':{}}")] // no descriptor, no bytes: an empty object
    public void Single_field_values(string type, string hex, string expected)
        => Assert.Equal(expected.Replace('\'', '"'), DecodeText(OneField(type), hex));

    /// <summary>
    /// JSON has no number for NaN or the infinities, so the decoder must hand them over as strings.
    /// </summary>
    [Theory]
    [InlineData("double", "09 00 00 00 00 00 00 f8 7f", "'NaN'")]
    [InlineData("double", "09 01 00 00 00 00 00 f0 ff", "'NaN'")] // any NaN pattern
    [InlineData("double", "09 00 00 00 00 00 00 f0 7f", "'Infinity'")]
    [InlineData("double", "09 00 00 00 00 00 00 f0 ff", "'-Infinity'")]
    [InlineData("float", "0d 00 00 c0 7f", "'NaN'")]
    [InlineData("float", "0d 00 00 80 7f", "'Infinity'")]
    [InlineData("float", "0d 00 00 80 ff", "'-Infinity'")]
    [InlineData("double", "09 ff ff ff ff ff ff ef 7f", "1.7976931348623157E+308")] // the largest finite double stays a number
    public void NaN_and_infinities_decode_as_text_that_can_be_written_as_json(string type, string hex, string expected)
    {
        JsonObject decoded = Decode(OneField(type), hex)!;
        Assert.Equal("{'f':" + expected + "}", decoded.ToJsonString().Replace('"', '\''));

        // The same value as a packed list: hex[3..] drops the old key and its blank, then key 0a
        // and the value's size of 4 or 8 bytes go in front.
        JsonObject packed = Decode(OneField(type, "repeated"), "0a" + (type == "float" ? "04" : "08") + hex[3..])!;
        Assert.Equal("{'f':[" + expected + "]}", packed.ToJsonString().Replace('"', '\''));
    }

    /// <summary>
    /// Scalars share one length-prefixed record: 22 is field 4, 04 the byte count, and ac 02 is 44
    /// + 2 * 128 = 300. A string carries its own length inside the record, so 'ab' is 03 02 61 62,
    /// while a nested message has the record length only.
    /// </summary>
    [Theory]
    [InlineData("uint32", 4, "22 04 01 02 ac 02", "{'f':[1,2,300]}")]
    [InlineData("uint32", 4, "22 04 01 02 ac 02 22 01 05", "{'f':[1,2,300,5]}")] // records append
    [InlineData("uint32", 4, "22 00", "{'f':[]}")]
    [InlineData("string", 1, "0a 03 02 61 62", "{'f':['ab']}")]
    [InlineData("string", 1, "0a 06 02 61 62 02 63 64", "{'f':['ab','cd']}")] // several strings in one record
    [InlineData("Inner", 3, "1a 02 08 01 1a 02 08 02", "{'f':[{'x':1},{'x':2}]}")]
    [InlineData("Inner", 3, "1a 00 1a 02 08 02", "{'f':[{},{'x':2}]}")] // an element without fields is kept
    [InlineData("Missing", 1, "0a 00", "{'f':[{}]}")]
    [InlineData("double", 1, "0a 08 9a 99 99 99 99 99 b9 3f", "{'f':[0.1]}")]
    public void Repeated_field_values(string type, int id, string hex, string expected)
        => Assert.Equal(expected.Replace('\'', '"'), DecodeText(OneField(type, "repeated", id), hex));

    [Fact]
    public void Fields_are_matched_by_id_in_descriptor_order()
    {
        // "skip" has another rule: its key alone is consumed and its value byte 05 is then read as a key.
        JsonObject set = Json("{'M':{'fields':{'noType':{'id':1},'first':{'type':'uint32','id':1},"
            + "'second':{'type':'string','id':1},'skip':{'type':'uint32','id':2,'rule':'optional'},"
            + "'z':{'type':'uint32','id':3}}}}");
        // Key 08 is id 1, which three fields claim. The one without a type is passed over and
        // 'first' comes before 'second', so 09 is read as a uint32 and not as a string length.
        Assert.Equal("{\"first\":9,\"z\":4}", DecodeText(set, "10 05 08 09 18 04"));
    }

    [Fact]
    public void Result_keeps_the_order_in_which_fields_first_occur()
    {
        JsonObject set = Json("{'M':{'fields':{'a':{'type':'uint32','id':1},'b':{'type':'uint32','id':2,'rule':'repeated'}}}}");
        // The second record of b is appended to the list made by the first, so b keeps its place
        // ahead of a.
        Assert.Equal("{\"b\":[1,2],\"a\":3}", DecodeText(set, "12 01 01 08 03 12 01 02"));
    }

    [Fact]
    public void Nested_message_with_a_two_byte_length_ends_where_its_length_says()
    {
        JsonObject set = Json("{'M':{'fields':{'m':{'type':'Big','id':1},'z':{'type':'uint32','id':3}}},"
            + "'Big':{'fields':{'s':{'type':'string','id':1},'y':{'type':'uint32','id':2}}}}");
        string text = new('a', 125);
        // The nested body is 2 + 125 + 2 = 129 bytes, written as the varint 81 01. Key 18 for z
        // follows directly, so a wrong end would lose z or misread it.
        string hex = "0a8101" + "0a7d" + Hex(System.Text.Encoding.ASCII.GetBytes(text)) + "1005" + "1807";
        JsonObject result = Decode(set, hex)!;
        Assert.Equal(text, result["m"]!["s"]!.GetValue<string>());
        Assert.Equal(5u, result["m"]!["y"]!.GetValue<uint>());
        Assert.Equal(7u, result["z"]!.GetValue<uint>());
        Assert.Equal(2, result["m"]!.AsObject().Count);
    }

    [Fact]
    public void Field_that_starts_inside_a_nested_message_is_read_whole()
    {
        // The nested length says 2 but its second field's value runs one byte past it.
        JsonObject set = Json("{'M':{'fields':{'m':{'type':'Two','id':1},'z':{'type':'uint32','id':3}}},"
            + "'Two':{'fields':{'a':{'type':'uint32','id':1},'b':{'type':'uint32','id':2}}}}");
        // The length 03 covers 08 01 10, so the key of b lies inside the nested message and its
        // value 05 outside. The end is checked between fields, not within one, and reading of M
        // goes on after the 05.
        Assert.Equal("{\"m\":{\"a\":1,\"b\":5},\"z\":7}", DecodeText(set, "0a 03 08 01 10 05 18 07"));
    }

    /// <summary>
    /// A uint32 varint has room for four bits in its fifth byte, so 0f passes and 10 is refused;
    /// later groups must be zero. For uint64 the tenth byte may add one bit only. Lengths are held
    /// against the bytes that remain, even 2147483647, where adding the position would overflow an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("uint32", null, "08 01 08 02", "second time")]
    [InlineData("uint32", null, "08 80 80 80 80 10", "too large for uint32")]
    [InlineData("uint32", null, "08 80 80 80 80 80 01", "too large for uint32")]
    [InlineData("uint64", null, "08 ff ff ff ff ff ff ff ff ff 02", "too large for uint64")]
    [InlineData("uint32", null, "80 80 80 80 80 01 08 01", "too large for uint32")] // key beyond 32 bits
    [InlineData("Missing", null, "0a 02 08 01", "no descriptor")]
    [InlineData("double", null, "09 00 00 00", "needs 8 bytes")]
    [InlineData("float", null, "0d 00", "needs 4 bytes")]
    [InlineData("bool", null, "08", "needs 1 bytes")]
    [InlineData("uint32", null, "80", "past the end")] // truncated key
    [InlineData("uint32", null, "08 80", "past the end")] // truncated value
    [InlineData("uint32", null, "08", "past the end")] // key without value
    [InlineData("string", null, "0a ff ff ff ff 0f", "needs 4294967295 bytes")] // huge length, nothing allocated
    [InlineData("string", null, "0a 05 61 62", "needs 5 bytes")]
    [InlineData("Inner", null, "0a ff ff ff ff 07 08 01", "needs 2147483647 bytes")]
    [InlineData("Inner", null, "0a 05 08 01", "needs 5 bytes")]
    [InlineData("uint32", "repeated", "0a ff ff ff ff 0f", "needs 4294967295 bytes")]
    [InlineData("uint32", "repeated", "0a 03 01 02", "needs 3 bytes")]
    [InlineData("uint32", "repeated", "0a 02 01 80", "past the end")] // packed value runs past the end
    public void Bad_bodies_are_errors(string type, string? rule, string hex, string messagePart)
    {
        // Assert.Throws wants exactly ProtobufException, so an index or overflow exception
        // escaping from the decoder fails the test.
        var e = Assert.Throws<ProtobufException>(() => Decode(OneField(type, rule), hex));
        Assert.Contains(messagePart, e.Message);
    }

    [Theory]
    [InlineData("{'M':{'fields':{'f':3}}}", "field descriptor 'f'")]
    [InlineData("{'M':{'fields':{'f':{'type':'uint32','id':'one'}}}}", "field id")]
    [InlineData("{'M':{'fields':[]}}", "fields")]
    [InlineData("{'M':{'fields':{'f':{'type':'Inner','id':1}}},'Inner':'x'}", "'Inner'")]
    public void Bad_descriptors_are_errors(string set, string messagePart)
    {
        // The decoder is built inside the lambda, so the test holds whether the constructor or
        // decode reports the descriptor. The bytes carry field 1 to make decode reach it.
        var e = Assert.Throws<ProtobufException>(() => Decode(Json(set), "08 01"));
        Assert.Contains(messagePart, e.Message);
    }

    [Fact]
    public void Error_names_the_path_to_the_failing_field()
    {
        JsonObject set = Json("{'M':{'fields':{'outer':{'type':'Node','id':1}}},"
            + "'Node':{'fields':{'list':{'type':'Inner','id':2,'rule':'repeated'}}},'Inner':{'fields':{'x':{'type':'uint32','id':1}}}}");
        // The bytes nest outer, list and x, and the value of x at offset 5 is 80, which announces
        // another byte that does not exist. The path names the list without an element index,
        // unlike the encoder's paths.
        var e = Assert.Throws<ProtobufException>(() => Decode(set, "0a 04 12 02 08 80"));
        Assert.Equal("outer.list.x", e.FieldPath);
        Assert.Contains("offset 5", e.Message);
    }

    [Fact]
    public void Absent_descriptor_gives_null_and_the_decoder_serves_one_body_after_another()
    {
        var decoder = new MsgDecoder(OneField("uint32"));
        Assert.Null(decoder.decode("Other", Bytes("08 01")));
        Assert.Null(new MsgDecoder(null).decode("M", []));
        // A failed body must leave nothing behind: the next one decodes to its own value, without
        // a complaint that f occurs a second time.
        Assert.Throws<ProtobufException>(() => decoder.decode("M", Bytes("08 80")));
        Assert.Equal("{\"f\":2}", decoder.decode("M", Bytes("08 02"))!.ToJsonString());
    }

    /// <summary>
    /// This overload is lenient about the end of the data, where the message decoder throws. The
    /// length counts the bytes read from the offset on, not the offset itself, so a caller finds
    /// the next byte at offset + length.
    /// </summary>
    [Theory]
    [InlineData("ac 02", 0, 300u, 2)]
    [InlineData("04 ac 02", 1, 300u, 2)] // a request id after the flag byte
    [InlineData("04", 1, 0u, 0)] // at the end: 0, nothing read
    [InlineData("04 80", 1, 0u, 1)] // cut off by the end: the value so far
    [InlineData("ff ff ff ff 0f", 0, uint.MaxValue, 5)]
    [InlineData("80 80 80 80 80 80 00", 0, 0u, 7)]
    public void Request_id_varints(string hex, int offset, uint value, int length)
    {
        Assert.Equal(value, Decoder.decodeUInt32(offset, Bytes(hex), out int read));
        Assert.Equal(length, read);
    }

    [Fact]
    public void Varint_primitives()
    {
        // The fifth byte 10 would set bit 32, one beyond a uint.
        Assert.Throws<ProtobufException>(() => Decoder.decodeUInt32(Bytes("80 80 80 80 10")));
        Assert.Equal(ulong.MaxValue, Decoder.decodeUInt64(Bytes("ff ff ff ff ff ff ff ff ff 01")));
        Assert.Throws<ProtobufException>(() => Decoder.decodeUInt64(Bytes("ff ff ff ff ff ff ff ff ff 02")));
        Assert.Equal(int.MinValue, Decoder.decodeSInt32(Bytes("ff ff ff ff 0f")));
        Assert.Equal(long.MinValue, Decoder.decodeSInt64(Bytes("ff ff ff ff ff ff ff ff ff 01")));
        Assert.Equal(-1, Decoder.decodeSInt32(Bytes("01")));
    }

    [Fact]
    public void Read_primitives_follow_the_read_position()
    {
        // A route without descriptor still sets the body and leaves the position at its start.
        var decoder = new MsgDecoder(null);
        Assert.Null(decoder.decode("absent", Bytes("82 01 ac 02 01 00 00 c0 3f 9a 99 99 99 99 99 b9 3f 02 61 62 9a")));
        // 82 01 is 2 + 128 = 130, which splits into id 16 and wire type 2.
        Assert.Equal(new Head(2, 16), decoder.getHead());
        // Takes bytes up to and including the first one without the continuation bit, here ac 02,
        // and returns them undecoded.
        Assert.Equal("ac02", Hex(decoder.getBytes()));
        Assert.True(decoder.decodeBool());
        Assert.Equal(1.5f, decoder.decodeFloat());
        // Looks at the next eight bytes without moving on, which is why decodeDouble below reads
        // the same eight again.
        Assert.Equal(0x3fb999999999999aL, decoder.ReadRawLittleEndian64());
        Assert.Equal(0.1, decoder.decodeDouble());
        Assert.Equal("ab", decoder.decodeString());
        // 2 + 2 + 1 + 4 + 8 + 3 bytes are consumed. The remaining 9a has its continuation bit set
        // and nothing after it, so the next getBytes must throw.
        Assert.Equal(20, decoder.offset);
        Assert.Throws<ProtobufException>(decoder.getBytes);
    }
}
