/*
 * Reads each number as a double and casts it to the field's type, for use as the type argument of
 * LowerBoundCoder.Encode.
 */
using System.Text.Json.Nodes;

namespace Bench.Codec;

/// <summary>Values of a body built in code: numbers are doubles.</summary>
internal readonly struct DoubleValues : IBodyValues
{
    /// <summary>
    /// A double holds whole numbers exactly up to 2^53, far above the sample's largest,
    /// 1,234,567,890,123.
    /// </summary>
    public static ulong UInt(JsonNode? node) => (ulong)node!.GetValue<double>();

    public static long Int(JsonNode? node) => (long)node!.GetValue<double>();

    public static float Float(JsonNode? node) => (float)node!.GetValue<double>();

    public static double Double(JsonNode? node) => node!.GetValue<double>();

    public static bool Bool(JsonNode? node) => node!.GetValue<bool>();

    public static void String(JsonNode? node, ref SpanWriter writer) => writer.String(node!.GetValue<string>());
}
