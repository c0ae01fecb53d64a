using System.Text.Json.Nodes;
using Zendra.Protobuf;
using static Host.Tests.GameClient.Codec.CodecFixture;

namespace Host.Tests.GameClient.Codec;

public class CodecUtilTests
{
    private readonly Zendra.Protobuf.Util util = new();

    [Theory]
    // the top level wins over a namespace holding the same name
    [InlineData("{'ns':{'nested':{'A':{'fields':{'from':'ns'}}}},'A':{'fields':{'from':'top'}}}", "top")]
    // only the first namespace is searched: the name in the second is not found
    [InlineData("{'ns1':{'nested':{'B':{}}},'ns2':{'nested':{'A':{'fields':{'from':'ns2'}}}}}", null)]
    // the first namespace's own first namespace is searched, depth first
    [InlineData("{'ns1':{'nested':{'inner':{'nested':{'A':{'fields':{'from':'deep'}}}}}},'ns2':{}}", "deep")]
    // a message descriptor that carries "nested" counts as a namespace
    [InlineData("{'Outer':{'fields':{},'nested':{'A':{'fields':{'from':'outer'}}}}}", "outer")]
    // names are compared exactly
    [InlineData("{'a':{'fields':{'from':'lower'}}}", null)]
    [InlineData("{}", null)]
    public void Message_lookup_searches_top_level_then_first_namespace(string set, string? expectedFrom)
    {
        JsonObject? found = util.GetProtoMessage(Json(set), "A");
        Assert.Equal(expectedFrom, found?["fields"]?["from"]?.GetValue<string>());
    }

    [Theory]
    // a number before the namespace that holds the name stops the lookup
    [InlineData("{'x':1,'ns':{'nested':{'A':{}}}}", "'x'")]
    // the entry of the name itself is a number
    [InlineData("{'A':5}", "'A'")]
    // a namespace whose "nested" is not an object
    [InlineData("{'ns':{'nested':[1]}}", "ns.nested")]
    public void Message_lookup_fails_on_entries_that_are_not_objects(string set, string named)
    {
        var e = Assert.Throws<ProtobufException>(() => util.GetProtoMessage(Json(set), "A"));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Message_lookup_of_absent_set_is_null_and_deep_sets_do_not_use_the_stack()
    {
        Assert.Null(util.GetProtoMessage(null, "A"));

        // Built from the inside out: attaching a child under a parent that has ancestors walks them all.
        var root = new JsonObject { ["A"] = new JsonObject { ["fields"] = new JsonObject() } };
        for (int i = 0; i < 100_000; i++)
        {
            root = new JsonObject { ["ns"] = new JsonObject { ["nested"] = root } };
        }

        Assert.NotNull(util.GetProtoMessage(root, "A"));
    }

    [Fact]
    public void Field_lookup()
    {
        JsonObject proto = Json("{'fields':{'a':{'type':'uint32','id':1},'b':7}}");
        Assert.Equal(1, util.GetField(proto, "a")!["id"]!.GetValue<int>());
        Assert.Null(util.GetField(proto, "A"));
        Assert.Null(util.GetField(Json("{}"), "a"));
        Assert.Contains("'b'", Assert.Throws<ProtobufException>(() => util.GetField(proto, "b")).Message);
        Assert.Throws<ProtobufException>(() => util.GetField(null, "a"));
    }

    [Theory]
    [InlineData("uint32", 0)]
    [InlineData("sint64", 0)]
    [InlineData("bool", 0)]
    [InlineData("double", 1)]
    [InlineData("float", 5)]
    [InlineData("Float", 2)]
    [InlineData("string", 2)]
    [InlineData("message", 2)]
    [InlineData("repeated", 2)]
    [InlineData("SomeMessage", 2)]
    public void Wire_types(string type, int wireType) => Assert.Equal(wireType, util.containType(type));

    [Fact]
    public void Type_table_and_simple_types()
    {
        Assert.Equal(["uint32", "sint32", "int32", "uint64", "sint64", "int64", "float", "double", "bool"], util.types);
        Assert.Equal(12, util.typeMap.Count);
        Assert.All(util.types, t => Assert.True(util.isSimpleType(t)));
        Assert.False(util.isSimpleType("string"));
        Assert.False(util.isSimpleType("Bool"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("01", "01")]
    [InlineData("010203", "030201")]
    [InlineData("01020304", "04030201")]
    public void Reverse_in_place(string input, string expected)
    {
        byte[] bytes = Bytes(input);
        Zendra.Protobuf.Util.Reverse(bytes);
        Assert.Equal(Hex(expected), Hex(bytes));
    }
}
