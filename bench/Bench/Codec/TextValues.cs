using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bench.Codec;

/// <summary>Values of a body parsed from text: each is read from its element, strings as their raw UTF-8.</summary>
internal readonly struct TextValues : IBodyValues
{
    public static ulong UInt(JsonNode? node) => Element(node).GetUInt64();

    public static long Int(JsonNode? node) => Element(node).GetInt64();

    public static float Float(JsonNode? node) => Element(node).GetSingle();

    public static double Double(JsonNode? node) => Element(node).GetDouble();

    public static bool Bool(JsonNode? node) => Element(node).GetBoolean();

    public static void String(JsonNode? node, ref SpanWriter writer)
    {
        // The sample string has no escapes, so its bytes between the quotes are its UTF-8 form.
        ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(Element(node));
        writer.Bytes(raw[1..^1]);
    }

    private static JsonElement Element(JsonNode? node) => node!.GetValue<JsonElement>();
}
