/*
 * Feeds the decoder and the encoder input that would exhaust the stack or the memory, and checks
 * that going past a limit ends in a ProtobufException. The nesting tests build their input with
 * NestedBody and NestedJson over a descriptor set that refers to itself, and try both sides of the
 * limit of 100. The allocation tests compare the current thread's allocation counter before and
 * after, so they measure only work done on the test's own thread. Where a test decodes again after
 * a failure, it checks that the decoder carries no count over.
 */
using System.Text.Json.Nodes;
using Zendra.Protobuf;
using static Host.Tests.GameClient.Codec.CodecFixture;

namespace Host.Tests.GameClient.Codec;

public class CodecHostileInputTests
{
    // "Node" refers to itself, once as a single field and once as a repeated one.
    private static JsonObject SelfReferring() => Json("{'M':{'fields':{'child':{'type':'Node','id':1},'kids':{'type':'Node','id':2,'rule':'repeated'}}},"
        + "'Node':{'fields':{'child':{'type':'Node','id':1},'kids':{'type':'Node','id':2,'rule':'repeated'},'v':{'type':'uint32','id':3}}}}");

    /// <summary>A body nesting <paramref name="levels"/> messages through field 1 (single) or field 2 (repeated).</summary>
    private static byte[] NestedBody(int levels, int field)
    {
        // Lengths from the inside out, then written from the outside in, so building stays linear.
        var lengths = new long[levels + 1];
        for (int i = 1; i <= levels; i++)
        {
            // One key byte, the varint of the inner length, then the inner bytes. The sizes run 0,
            // 2, 4 and so on to 128 at level 64; from there the length takes two bytes, so level
            // 65 has 131.
            lengths[i] = 1 + Encoder.encodeUInt64((ulong)lengths[i - 1]).Length + lengths[i - 1];
        }

        var bytes = new List<byte>((int)lengths[levels]);
        for (int i = levels; i >= 1; i--)
        {
            // Wire type 2 marks a length-delimited record: field 1 gives 0a, field 2 gives 12.
            bytes.Add((byte)(field << 3 | 2));
            bytes.AddRange(Encoder.encodeUInt64((ulong)lengths[i - 1]));
        }

        return [.. bytes];
    }

    /// <summary>
    /// Wraps {"v":1} from the inside out, so two levels of "kids" give
    /// {"kids":[{"kids":[{"v":1}]}]}.
    /// </summary>
    private static JsonObject NestedJson(int levels, string property)
    {
        var body = new JsonObject { ["v"] = 1 };
        for (int i = 0; i < levels; i++)
        {
            body = new JsonObject { [property] = property == "kids" ? new JsonArray(body) : body };
        }

        return body;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Decoding_stops_past_one_hundred_nested_messages(int field)
    {
        var decoder = new MsgDecoder(SelfReferring());
        Assert.NotNull(decoder.decode("M", NestedBody(100, field)));
        Assert.Contains("nested more than 100", Assert.Throws<ProtobufException>(() => decoder.decode("M", NestedBody(101, field))).Message);
        // Unlimited recursion this deep could overflow the stack, which ends the whole test
        // process instead of failing one test.
        Assert.Throws<ProtobufException>(() => decoder.decode("M", NestedBody(100_000, field)));

        // The depth count starts afresh with every body.
        Assert.NotNull(decoder.decode("M", NestedBody(100, field)));
    }

    [Theory]
    [InlineData("child")]
    [InlineData("kids")]
    public void Encoding_stops_past_one_hundred_nested_messages(string property)
    {
        var encoder = new MsgEncoder(SelfReferring());
        byte[] bytes = encoder.encode("M", NestedJson(100, property))!;
        // Decoding the bytes shows that all 100 levels were written and none was dropped silently.
        Assert.Equal(100, CountDepth(new MsgDecoder(SelfReferring()).decode("M", bytes)!, property));
        Assert.Contains("nested more than 100", Assert.Throws<ProtobufException>(() => encoder.encode("M", NestedJson(101, property))).Message);
        Assert.Throws<ProtobufException>(() => encoder.encode("M", NestedJson(10_000, property)));
    }

    [Fact]
    public void Huge_lengths_fail_before_anything_is_allocated()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var decoder = new MsgDecoder(Json("{'M':{'fields':{'s':{'type':'string','id':1},'m':{'type':'M','id':2},'r':{'type':'string','id':3,'rule':'repeated'}}}}"));
        // The lengths are 4294967295 for the string, 4294967294 for the message and 4294967295 for
        // the repeated string, with at most one byte following.
        foreach (string hex in new[] { "0a ff ff ff ff 0f", "12 fe ff ff ff 0f 00", "1a ff ff ff ff 0f 01" })
        {
            Assert.Throws<ProtobufException>(() => decoder.decode("M", Bytes(hex)));
        }

        // 1 MiB leaves room for the descriptors, the decoder and three exceptions, but not for a
        // buffer of the announced 4 GiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Theory]
    [InlineData("0a 02 01 00", null)] // the body, its array and two values: four
    [InlineData("0a 03 01 00 01", "more than 4 values")]
    [InlineData("0a 01 01 0a 01 00", null)] // records of one field share their array
    [InlineData("0a 01 01 0a 02 00 01", "more than 4 values")]
    public void A_decoder_refuses_a_body_of_more_values_than_its_limit(string hex, string? error)
    {
        // With the limit at 4, 0a 03 01 00 01 comes to five: the body, its array and three values.
        var decoder = new MsgDecoder(OneField("bool", "repeated"), 4);
        if (error is null)
        {
            Assert.NotNull(decoder.decode("M", Bytes(hex)));
        }
        else
        {
            Assert.Contains(error, Assert.Throws<ProtobufException>(() => decoder.decode("M", Bytes(hex))).Message);
        }

        // Every body starts its count afresh.
        Assert.Equal("{\"f\":[true]}", decoder.decode("M", Bytes("0a 01 01"))!.ToJsonString());
    }

    [Theory]
    [InlineData("bool")] // one record of packed bools: every byte a value
    [InlineData("Node")] // two-byte records of empty messages
    public void A_body_of_more_than_a_million_values_is_refused_with_its_allocation_bounded(string type)
    {
        // 4 MiB: at some 60 bytes a value, decoding it whole would allocate hundreds of MiB.
        const int size = 4 << 20;
        // The bools are 4194304 values in one record, the messages 2097152 records of two bytes;
        // both counts lie well past 1048576.
        byte[] body = type == "bool"
            ? [0x0a, .. Encoder.encodeUInt32(size), .. Enumerable.Repeat((byte)1, size)]
            : [.. Enumerable.Repeat<byte[]>([0x0a, 0x00], size / 2).SelectMany(r => r)];
        var decoder = new MsgDecoder(Json("{'M':{'fields':{'f':{'type':'" + type + "','id':1,'rule':'repeated'}}},'Node':{'fields':{}}}"));

        // Read only once the body and the decoder exist, so that building them does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ProtobufException>(() => decoder.decode("M", body));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("more than 1048576 values", e.Message);
        Assert.True(allocated < 160L << 20, $"{allocated:N0} bytes allocated");
    }

    [Fact]
    public void Long_varints_without_an_end_are_errors()
    {
        byte[] body = new byte[1 << 20];
        // 0x80 announces a further byte and carries seven zero bits, so the first key runs to the
        // end of the body.
        Array.Fill(body, (byte)0x80);
        var decoder = new MsgDecoder(OneField("uint32"));
        Assert.Contains("past the end", Assert.Throws<ProtobufException>(() => decoder.decode("M", body)).Message);

        body[^1] = 0; // the same run of zero groups with an end is a valid key 0 matching nothing
        Assert.Equal("{}", decoder.decode("M", body)!.ToJsonString());
    }

    /// <summary>
    /// Follows the property down and counts the steps. An array is swapped for its first element
    /// before the next step, because a JsonArray cannot be indexed by name;
    /// {"kids":[{"kids":[{"v":1}]}]} gives 2.
    /// </summary>
    private static int CountDepth(JsonObject body, string property)
    {
        int depth = 0;
        for (JsonNode? node = body[property]; node is not null; node = node[property])
        {
            node = node is JsonArray array ? array[0]! : node;
            depth++;
        }

        return depth;
    }
}
