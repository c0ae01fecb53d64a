using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>The codec of one connection: the client's descriptors encode outgoing bodies, the server's decode incoming ones.</summary>
public sealed class Protobuf
{
    public Protobuf(JsonObject? encodeProtos, JsonObject? decodeProtos)
        : this(encodeProtos, decodeProtos, MsgDecoder.DefaultMaxValues)
    {
    }

    /// <summary>The same, decoding at most <paramref name="maxDecodedValues"/> JSON values from one body.</summary>
    internal Protobuf(JsonObject? encodeProtos, JsonObject? decodeProtos, int maxDecodedValues)
    {
        encoder = new MsgEncoder(encodeProtos);
        decoder = new MsgDecoder(decodeProtos, maxDecodedValues);
    }

    public MsgDecoder decoder { get; }

    public MsgEncoder encoder { get; }

    /// <summary>The bytes of <paramref name="msg"/> under the client descriptor <paramref name="route"/>, or null without one.</summary>
    public byte[]? encode(string route, JsonObject? msg) => encoder.encode(route, msg);

    /// <summary>A new object decoded from <paramref name="buffer"/> under the server descriptor <paramref name="route"/>, or null without one.</summary>
    public JsonObject? decode(string route, byte[] buffer) => decoder.decode(route, buffer);

    /// <summary>The same for the body that fills <paramref name="buffer"/> from <paramref name="start"/> on, read in place.</summary>
    internal JsonObject? decode(string route, byte[] buffer, int start)
        => decoder.decode(route, new ArraySegment<byte>(buffer, start, buffer.Length - start));
}
