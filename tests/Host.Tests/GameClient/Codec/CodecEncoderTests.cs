/*
 * Pins down the exact bytes MsgEncoder writes for a JSON body, and which values and descriptors it
 * refuses. Most tests put one value under property f, encode it as message M through the Encode
 * helper and compare hex text or the error message. Others check field order, long lengths, and
 * that values built in code give the same bytes as values parsed from text. The last ones call the
 * Encoder primitives and encodeTag directly, without a descriptor set.
 */
using System.Text.Json.Nodes;
using Zendra.Protobuf;
using static Host.Tests.GameClient.Codec.CodecFixture;

namespace Host.Tests.GameClient.Codec;

public class CodecEncoderTests
{
    /// <summary>
    /// Null comes back when the set has no descriptor for M; a message that has one but writes no
    /// field gives an empty array.
    /// </summary>
    private static byte[]? Encode(JsonObject set, JsonObject? body) => new MsgEncoder(set).encode("M", body);

    /// <summary>
    /// The first byte is the key, id * 8 + wire type: 08 for varints and bool, 09 for double, 0d
    /// for float, 0a for strings and messages. Signed types are zigzag-coded, so -1 becomes 1 and 1
    /// becomes 2. A bool is one raw byte rather than a varint, hence 255 is ff and not ff 01, and
    /// numbers other than 0 and 1 keep their value.
    /// </summary>
    [Theory]
    [InlineData("uint32", "12", "08 0c")]
    [InlineData("uint32", "'12'", "08 0c")] // numeric text is written like the number
    [InlineData("uint32", "' 12 '", "08 0c")] // blanks around the digits are accepted
    [InlineData("uint32", "3.0", "08 03")] // a zero fraction formats as the integer
    [InlineData("uint32", "4294967295", "08 ff ff ff ff 0f")]
    [InlineData("int32", "-1", "08 01")] // zigzag, not a ten-byte varint
    [InlineData("int32", "-2147483648", "08 ff ff ff ff 0f")]
    [InlineData("sint32", "1", "08 02")]
    [InlineData("int64", "-1", "08 01")]
    [InlineData("sint64", "-9223372036854775808", "08 ff ff ff ff ff ff ff ff ff 01")]
    [InlineData("uint64", "18446744073709551615", "08 ff ff ff ff ff ff ff ff ff 01")]
    [InlineData("uint64", "1e14", "08 80 80 e9 83 b1 de 16")] // 1e14 formats as the digits of 10^14
    [InlineData("double", "0.1", "09 9a 99 99 99 99 99 b9 3f")]
    [InlineData("double", "'0.1'", "09 9a 99 99 99 99 99 b9 3f")]
    [InlineData("float", "1.5", "0d 00 00 c0 3f")]
    [InlineData("float", "'1.5e0'", "0d 00 00 c0 3f")]
    [InlineData("bool", "true", "08 01")]
    [InlineData("bool", "false", "08 00")]
    [InlineData("bool", "null", "08 00")]
    [InlineData("bool", "2", "08 02")]
    [InlineData("bool", "2.5", "08 02")] // rounded half to even
    [InlineData("bool", "3.5", "08 04")]
    [InlineData("bool", "'255'", "08 ff")]
    [InlineData("string", "'ab'", "0a 02 61 62")]
    [InlineData("string", "true", "0a 04 54 72 75 65")] // the text True
    [InlineData("string", "1.5", "0a 03 31 2e 35")]
    [InlineData("string", "1e15", "0a 05 31 45 2b 31 35")] // 1E+15
    [InlineData("string", "0.00001", "0a 05 31 45 2d 30 35")] // 1E-05
    [InlineData("string", "{'a':1}", "0a 0c 7b 0a 20 20 22 61 22 3a 20 31 0a 7d")] // indented JSON text
    [InlineData("string", "'中'", "0a 03 e4 b8 ad")]
    [InlineData("Inner", "{'x':1}", "0a 02 08 01")]
    [InlineData("Inner", "{}", "0a 00")]
    [InlineData("Missing", "{'x':1}", "0a")] // a type the set does not hold: the key alone
    [InlineData("uint32", "7", "08 07")]
    public void Single_field_bytes(string type, string valueJson, string hex)
        => Assert.Equal(Hex(hex), Hex(Encode(OneField(type), Body(valueJson))));

    /// <summary>
    /// These are the texts the decoder produces for such values, so a decoded body can be encoded
    /// again.
    /// </summary>
    [Theory]
    [InlineData("double", "'NaN'", "09 00 00 00 00 00 00 f8 ff")]
    [InlineData("double", "'Infinity'", "09 00 00 00 00 00 00 f0 7f")]
    [InlineData("double", "'-Infinity'", "09 00 00 00 00 00 00 f0 ff")]
    [InlineData("float", "'NaN'", "0d 00 00 c0 ff")]
    [InlineData("float", "'Infinity'", "0d 00 00 80 7f")]
    [InlineData("float", "'-Infinity'", "0d 00 00 80 ff")]
    public void NaN_and_infinities_are_accepted_as_text(string type, string valueJson, string hex)
    {
        Assert.Equal(Hex(hex), Hex(Encode(OneField(type), Body(valueJson))));

        // What the decoder gives for the bytes encodes to them again.
        JsonObject decoded = new MsgDecoder(OneField(type)).decode("M", Bytes(hex))!;
        // The NaN rows use the bit pattern the encoder itself writes. Other NaN patterns decode to
        // the same text, so they would not come back bit for bit.
        Assert.Equal(Hex(hex), Hex(Encode(OneField(type), decoded)));
    }

    /// <summary>
    /// Scalars go into one record behind a single key: 22, then 04 for the four value bytes.
    /// Strings and messages get a key for each element; a string has its own length inside the
    /// record, so 'ab' is 03 02 61 62 and an empty one 01 00. An empty array and null both write
    /// nothing, so the wire cannot tell them from an absent property.
    /// </summary>
    [Theory]
    [InlineData("uint32", "[1,2,300]", 4, "22 04 01 02 ac 02")] // one packed record
    [InlineData("bool", "[true,false,2]", 1, "0a 03 01 00 02")]
    [InlineData("double", "[0.1]", 1, "0a 08 9a 99 99 99 99 99 b9 3f")]
    [InlineData("string", "['ab']", 1, "0a 03 02 61 62")] // record length 3, string length 2
    [InlineData("string", "['ab','']", 1, "0a 03 02 61 62 0a 01 00")] // one record per string
    [InlineData("Inner", "[{'x':1},{'x':2}]", 3, "1a 02 08 01 1a 02 08 02")] // no length of their own
    [InlineData("Missing", "[{'x':1}]", 1, "0a 00")] // key and record length 0
    [InlineData("uint32", "[]", 1, "")]
    [InlineData("uint32", "null", 1, "")]
    public void Repeated_field_bytes(string type, string valueJson, int id, string hex)
        => Assert.Equal(Hex(hex), Hex(Encode(OneField(type, "repeated", id), Body(valueJson))));

    /// <summary>
    /// Properties without a usable field are passed over silently, not reported. The result is an
    /// empty array rather than null, because M itself has a descriptor.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{'unknown':1}")]
    [InlineData("{'optional':1}")] // a rule other than "repeated"
    [InlineData("{'noId':1,'noType':1}")]
    [InlineData("{'F':1}")] // property names are compared exactly
    public void Properties_left_out_write_nothing(string body)
    {
        JsonObject set = Json("{'M':{'fields':{'optional':{'type':'uint32','id':1,'rule':'optional'},"
            + "'noId':{'type':'uint32'},'noType':{'id':3},'f':{'type':'uint32','id':4}}}}");
        Assert.Empty(Encode(set, Json(body))!);
    }

    [Fact]
    public void Properties_are_written_in_body_order_not_field_order()
    {
        JsonObject set = Json("{'M':{'fields':{'a':{'type':'uint32','id':1},'b':{'type':'uint32','id':2}}}}");
        // Key 10 with value 02 is b and key 08 with value 01 is a. Sorting by id or walking the
        // descriptor instead would swap the two pairs.
        Assert.Equal("10020801", Hex(Encode(set, Json("{'b':2,'a':1}"))));
    }

    [Fact]
    public void Missing_nested_type_leaves_its_key_and_encoding_goes_on()
    {
        JsonObject set = Json("{'M':{'fields':{'m':{'type':'Missing','id':1},'n':{'type':'uint32','id':2}}}}");
        // Field m leaves only its key 0a, with neither a length nor its contents, and n follows
        // directly as 10 05.
        Assert.Equal("0a1005", Hex(Encode(set, Json("{'m':{'x':1},'n':5}"))));
    }

    [Fact]
    public void Nested_message_of_128_bytes_or_more_gets_a_two_byte_length()
    {
        JsonObject set = Json("{'M':{'fields':{'m':{'type':'Big','id':1},'z':{'type':'uint32','id':3}}},"
            + "'Big':{'fields':{'s':{'type':'string','id':1},'y':{'type':'uint32','id':2}}}}");
        string text = new('a', 125);
        byte[] bytes = Encode(set, new JsonObject { ["m"] = new JsonObject { ["s"] = text, ["y"] = 5 }, ["z"] = 7 })!;
        // The nested body takes 2 + 125 + 2 = 129 bytes, which needs the two-byte varint 81 01,
        // while the 125 of the string still fits in 7d. The length is known only once the contents
        // are, so this guards the case where its own size is more than one byte.
        Assert.Equal("0a8101" + "0a7d" + Hex(System.Text.Encoding.ASCII.GetBytes(text)) + "1005" + "1807", Hex(bytes));
    }

    [Fact]
    public void Long_values_and_records_are_written_whole()
    {
        byte[] text = Encode(OneField("string"), new JsonObject { ["f"] = new string('é', 150) })!;
        // The length counts UTF-8 bytes, not chars: 150 times two bytes is 300, or ac 02.
        Assert.Equal("0aac02", Hex(text[..3]));
        Assert.Equal(3 + 300, text.Length);

        var doubles = new JsonArray();
        // 13 doubles make 13 * 8 = 104 bytes, or 68 in hex, which keeps the record length to one
        // byte.
        for (int i = 0; i < 13; i++)
        {
            doubles.Add(i + 0.5);
        }

        byte[] packed = Encode(OneField("double", "repeated"), new JsonObject { ["f"] = doubles })!;
        Assert.Equal("0a68", Hex(packed[..2]));
        Assert.Equal(2 + 104, packed.Length);

        var big = new JsonArray();
        for (int i = 0; i < 100_000; i++)
        {
            // 300 takes two bytes, so the record holds 200,000 of them and its length needs three:
            // 64 + 26 * 128 + 12 * 16384, written c0 9a 0c.
            big.Add(300);
        }

        byte[] large = Encode(OneField("uint32", "repeated"), new JsonObject { ["f"] = big })!;
        Assert.Equal("0ac09a0c", Hex(large[..4])); // 200,000 value bytes
        Assert.Equal(4 + 200_000, large.Length);
    }

    /// <summary>
    /// Integers must have plain integer text, so 1e15, which formats as 1E+15, is refused although
    /// it is a whole number. A bool must fit in one byte, from 0 to 255. Null is an error for the
    /// number, string and message rows here, whereas a bool takes it as 0 and a repeated field as
    /// nothing to write.
    /// </summary>
    [Theory]
    [InlineData("uint32", "-1", "'f'")]
    [InlineData("uint32", "1.5", "not a valid uint32")]
    [InlineData("uint32", "'abc'", "'abc'")]
    [InlineData("uint32", "4294967296", "out of range")]
    [InlineData("uint32", "null", "null")]
    [InlineData("uint32", "true", "True")]
    [InlineData("int32", "2147483648", "out of range")]
    [InlineData("uint64", "1e15", "1E+15")] // no integer text
    [InlineData("uint64", "-1", "uint64")]
    [InlineData("int64", "9223372036854775808", "out of range")]
    [InlineData("float", "'1,5'", "float")]
    [InlineData("float", "1e39", "out of range")] // beyond single precision
    [InlineData("double", "'x'", "double")]
    [InlineData("bool", "'true'", "bool")]
    [InlineData("bool", "256", "out of range")]
    [InlineData("bool", "-1", "bool")]
    [InlineData("bool", "[1]", "bool")]
    [InlineData("string", "null", "string")]
    [InlineData("Inner", "5", "not a JSON object")]
    [InlineData("Inner", "null", "null")]
    [InlineData("Inner", "{'x':-1}", "'f.x'")] // the path names the nested field
    public void Values_that_do_not_convert_are_errors(string type, string valueJson, string messagePart)
    {
        var e = Assert.Throws<ProtobufException>(() => Encode(OneField(type), Body(valueJson)));
        Assert.Contains(messagePart, e.Message);
    }

    /// <summary>
    /// The path carries the zero-based index of the failing element, so 'f[1]' is the second one.
    /// Null stands for no elements only in place of the whole array, not inside it.
    /// </summary>
    [Theory]
    [InlineData("uint32", "{'f':5}", "JSON array")]
    [InlineData("uint32", "{'f':[1,'x']}", "'f[1]'")]
    [InlineData("Inner", "{'f':[{'x':1},null]}", "'f[1]'")]
    public void Repeated_values_that_do_not_convert_are_errors(string type, string body, string messagePart)
    {
        var e = Assert.Throws<ProtobufException>(() => Encode(OneField(type, "repeated"), Json(body)));
        Assert.Contains(messagePart, e.Message);
    }

    /// <summary>
    /// An id of 536870912 is 2^29; shifted left by three to make room for the wire type it needs 33
    /// bits, one more than a key has.
    /// </summary>
    [Theory]
    [InlineData("{'M':{'fields':{'f':3}}}", "field descriptor 'f'")]
    [InlineData("{'M':{'fields':{'f':{'type':'uint32','id':'x'}}}}", "field id")]
    [InlineData("{'M':{'fields':{'f':{'type':'uint32','id':536870912}}}}", "field id")] // no key can carry it
    [InlineData("{'M':{'fields':{'f':{'type':'Inner','id':1}}},'Inner':7}", "'Inner'")]
    public void Bad_descriptors_are_errors(string set, string messagePart)
    {
        // The value is an object so that the row with a nested type gets as far as looking up
        // Inner.
        var e = Assert.Throws<ProtobufException>(() => Encode(Json(set), Body("{'x':1}")));
        Assert.Contains(messagePart, e.Message);
    }

    [Fact]
    public void Values_the_json_library_cannot_write_are_codec_errors()
    {
        // The loop wraps the array 100 times, giving 101 levels. A string field writes arrays and
        // objects as JSON text, so this is where the JSON library gives up.
        JsonNode deep = new JsonArray();
        for (int i = 0; i < 100; i++)
        {
            deep = new JsonArray(deep);
        }

        Assert.Throws<ProtobufException>(() => Encode(OneField("string"), new JsonObject { ["f"] = deep }));
        // An anonymous object fails in the same step. Assert.Throws accepts ProtobufException
        // alone, so the library's own exception must not get through.
        Assert.Throws<ProtobufException>(() => Encode(OneField("string"), new JsonObject { ["f"] = JsonValue.Create(new { A = 1 }) }));
    }

    [Fact]
    public void Field_id_may_be_text()
        => Assert.Equal("2801", Hex(Encode(Json("{'M':{'fields':{'f':{'type':'uint32','id':'5'}}}}"), Body("1"))));

    [Fact]
    public void Absent_descriptor_gives_null_and_absent_body_is_an_error()
    {
        var encoder = new MsgEncoder(null);
        // Without a set there is no route to encode, which is an ordinary null. Once M is found, a
        // missing body is an error instead.
        Assert.Null(encoder.encode("M", new JsonObject()));
        Assert.Throws<ProtobufException>(() => Encode(OneField("uint32"), null));
    }

    [Fact]
    public void Typed_values_encode_like_their_json_text()
    {
        // Values built in code take shortcuts past formatting; they must land on the same bytes as parsed text.
        (string Type, JsonNode? Typed, string Text)[] cases =
        [
            ("uint32", JsonValue.Create(12.0), "12"),
            ("uint32", JsonValue.Create(-0.0), "0"),
            ("uint64", JsonValue.Create(1e14), "1e14"),
            ("int64", JsonValue.Create(long.MinValue), "-9223372036854775808"),
            ("uint64", JsonValue.Create(ulong.MaxValue), "18446744073709551615"),
            ("int32", JsonValue.Create((short)-5), "-5"),
            ("double", JsonValue.Create(0.1f), "0.100000001490116"),
            ("float", JsonValue.Create(0.1f), "0.1"),
            ("float", JsonValue.Create(0.1m), "0.1"),
            ("string", JsonValue.Create(1e15), "'1E+15'"),
            ("string", JsonValue.Create(false), "'False'"),
            ("string", JsonValue.Create('c'), "'c'"),
            ("bool", JsonValue.Create(true), "1"),
            ("double", JsonValue.Create(double.PositiveInfinity), "'Infinity'"),
            ("double", JsonValue.Create(0.30000000000000004), "0.3"),
            ("float", JsonValue.Create(-0.0), "'-0'"),
        ];
        foreach ((string type, JsonNode? typed, string text) in cases)
        {
            JsonObject set = OneField(type);
            // Compares two encodings instead of fixed bytes: the parsed text goes the general way
            // and the typed value its shortcut, so a shortcut that rounds or formats differently
            // shows up here.
            Assert.Equal(Hex(Encode(set, Body(text))), Hex(Encode(set, new JsonObject { ["f"] = typed })));
        }

        // 15 digits of the largest double round up beyond it.
        Assert.Contains("out of range", Assert.Throws<ProtobufException>(() => Encode(OneField("double"), new JsonObject { ["f"] = double.MaxValue })).Message);
        Assert.Contains("out of range", Assert.Throws<ProtobufException>(() => Encode(OneField("float"), new JsonObject { ["f"] = 1e39 })).Message);
        // 1e14 still has integer digits at 15 significant places, 1e15 turns into 1E+15. A typed
        // value must stop at the same limit as its text.
        Assert.Throws<ProtobufException>(() => Encode(OneField("uint64"), new JsonObject { ["f"] = 1e15 }));
        Assert.Throws<ProtobufException>(() => Encode(OneField("uint32"), new JsonObject { ["f"] = 1.5 }));
    }

    /// <summary>
    /// Seven bits go into a byte, lowest first: 127 fits in 7f, 128 becomes 80 01, and 300 = 44 + 2
    /// * 128 becomes ac 02.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(1u, "01")]
    [InlineData(127u, "7f")]
    [InlineData(128u, "8001")]
    [InlineData(300u, "ac02")]
    [InlineData(uint.MaxValue, "ffffffff0f")]
    public void Request_id_varints(uint id, string hex)
    {
        Assert.Equal(hex, Hex(Encoder.encodeUInt32(id)));
        // An id handed over as text must give the same bytes as the number.
        Assert.Equal(hex, Hex(Encoder.encodeUInt32(id.ToString())));
    }

    [Fact]
    public void Value_primitives()
    {
        // The signed primitives apply zigzag themselves, so the smallest int maps to 4294967295
        // and the smallest long to the largest ulong.
        Assert.Equal("01", Hex(Encoder.encodeSInt32(-1)));
        Assert.Equal("ffffffff0f", Hex(Encoder.encodeSInt32("-2147483648")));
        Assert.Equal("ffffffffffffffffff01", Hex(Encoder.encodeSInt64(long.MinValue)));
        Assert.Equal("ffffffffffffffffff01", Hex(Encoder.encodeUInt64("18446744073709551615")));
        Assert.Equal("0000c03f", Hex(Encoder.encodeFloat(1.5f)));
        Assert.Equal(3, Encoder.byteLength("中"));
        // Gives back the byte value itself, so 2 stays 2 and is not reduced to 1.
        Assert.Equal(2, Encoder.encodeBool(JsonValue.Create(2)));
        Assert.Throws<ProtobufException>(() => Encoder.encodeUInt32("-1"));
        Assert.Throws<ProtobufException>(() => Encoder.encodeSInt64("1.5"));
    }

    [Fact]
    public void Tag_carries_the_wire_type_of_the_type_name()
    {
        var encoder = new MsgEncoder(null);
        // The tag is id * 8 + wire type. A float has wire type 5, giving 0d; "repeated" and
        // message type names have 2, so id 4 gives 22 and id 16 gives 130, which as a varint is 82
        // 01. Only the name decides, so no descriptor is needed.
        Assert.Equal("0d", Hex(encoder.encodeTag("float", 1)));
        Assert.Equal("22", Hex(encoder.encodeTag("repeated", 4)));
        Assert.Equal("8201", Hex(encoder.encodeTag("Inner", 16)));
    }
}
