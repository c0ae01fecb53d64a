/*
 * Checks that a codec given two descriptor sets encodes by the first and decodes by the second,
 * and that null sets act as empty ones.
 */
using System.Text.Json.Nodes;
using Zendra.Protobuf;
using static Host.Tests.GameClient.Codec.CodecFixture;

namespace Host.Tests.GameClient.Codec;

public class CodecFacadeTests
{
    [Fact]
    public void Client_set_encodes_and_server_set_decodes()
    {
        var codec = new Protobuf(
            Json("{'areq':{'fields':{'n':{'type':'uint32','id':1}}}}"),
            Json("{'ares':{'fields':{'s':{'type':'string','id':2}}}}"));

        // The key is 1 << 3 | 0 = 08, then 5 as a one-byte varint.
        Assert.Equal("0805", Hex(codec.encode("areq", Json("{'n':5}"))));
        // A message found only in the other set gives null, not an exception.
        Assert.Null(codec.encode("ares", Json("{'s':'x'}")));
        Assert.Equal("{\"s\":\"x\"}", codec.decode("ares", Bytes("12 01 78"))!.ToJsonString());
        Assert.Null(codec.decode("areq", Bytes("08 05")));
    }

    [Fact]
    public void Absent_sets_count_as_empty()
    {
        var codec = new Protobuf(null, null);
        Assert.Null(codec.encode("a", new JsonObject()));
        Assert.Null(codec.decode("a", []));
        Assert.Empty(codec.encoder.protos);
        Assert.Empty(codec.decoder.protos);
    }
}
