using System.Text.Json.Nodes;

namespace Bench.Codec;

/// <summary>How the lower-bound coder reads one value of a body form, with no check beyond what the form needs.</summary>
internal interface IBodyValues
{
    static abstract ulong UInt(JsonNode? node);

    static abstract long Int(JsonNode? node);

    static abstract float Float(JsonNode? node);

    static abstract double Double(JsonNode? node);

    static abstract bool Bool(JsonNode? node);

    /// <summary>Writes the UTF-8 bytes of a string value behind their length.</summary>
    static abstract void String(JsonNode? node, ref SpanWriter writer);
}
