using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Zendra.Client;

/// <summary>The two JSON text forms of the wire and the integer conversion of the handshake.</summary>
internal static class JsonText
{
    // Line feeds on every platform: the server compares bodies byte for byte with what other clients send.
    private static readonly JsonWriterOptions IndentedOptions = new() { Indented = true, NewLine = "\n", Encoder = JsonEscaping.Instance };

    /// <summary>The compact form's writer options: no blank, no line break, only the escapes JSON requires.</summary>
    public static readonly JsonWriterOptions CompactOptions = new() { Encoder = JsonEscaping.Instance };

    /// <summary>How deep a received JSON text may nest.</summary>
    private const int MaxDepth = 64;

    /// <summary>UTF-8 of the indented form: one member per line, two blanks a level, a blank after each colon.</summary>
    public static byte[] Indented(JsonObject value) => Write(value, IndentedOptions);

    /// <summary>
    /// Parses UTF-8 text that must hold one JSON object. Bytes that are not UTF-8 read as U+FFFD, as in any UTF-8
    /// text; a member named twice, or a string that cannot be read (a lone surrogate escape), fails the parse here
    /// rather than later in whoever reads the value.
    /// </summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8, string what, int maxDepth = MaxDepth)
    {
        byte[]? repaired = Utf8.IsValid(utf8) ? null : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8));
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(repaired ?? utf8, documentOptions: new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
            ReadStrings(node);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FormatException($"The {what} is not JSON text: {e.Message}", e);
        }

        return node as JsonObject
            ?? throw new FormatException($"The {what} is JSON text but not an object ({Kind(node)}).");
    }

    /// <summary>
    /// A number (or a string holding an integer) as a <typeparamref name="T"/>, rounded to the nearest whole number
    /// (halves to even) as the system's integer conversion does; a value outside the type's range is an error.
    /// </summary>
    public static T ToInteger<T>(JsonNode? node, string what)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        decimal value = ToDecimal(node, what);
        decimal whole = decimal.Round(value, MidpointRounding.ToEven);
        if (whole < decimal.CreateTruncating(T.MinValue) || whole > decimal.CreateTruncating(T.MaxValue))
        {
            throw new OverflowException($"The {what} {value.ToString(CultureInfo.InvariantCulture)} is outside {T.MinValue} to {T.MaxValue}.");
        }

        return T.CreateTruncating(whole);
    }

    public static string Kind(JsonNode? node) => node == null ? "null" : node.GetValueKind().ToString();

    // The parser reads strings when they are first asked for; this asks for each one now.
    private static void ReadStrings(JsonNode? root)
    {
        var pending = new Stack<JsonNode?>();
        pending.Push(root);
        while (pending.TryPop(out JsonNode? node))
        {
            switch (node)
            {
                case JsonObject obj:
                    foreach (KeyValuePair<string, JsonNode?> member in obj)
                    {
                        pending.Push(member.Value);
                    }

                    break;
                case JsonArray array:
                    foreach (JsonNode? element in array)
                    {
                        pending.Push(element);
                    }

                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    value.GetValue<string>();
                    break;
            }
        }
    }

    private static byte[] Write(JsonObject value, JsonWriterOptions options)
    {
        var output = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(output, options))
        {
            value.WriteTo(writer);
        }

        return output.WrittenSpan.ToArray();
    }

    // Numbers go through their JSON text so that values built in code and values parsed from the wire
    // convert alike; a string holding an integer converts as well.
    private static decimal ToDecimal(JsonNode? node, string what)
    {
        if (node is JsonValue value)
        {
            switch (value.GetValueKind())
            {
                case JsonValueKind.Number:
                    if (decimal.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal number))
                    {
                        return number;
                    }

                    throw new OverflowException($"The {what} {value.ToJsonString()} is out of range.");
                case JsonValueKind.String:
                    string text = value.GetValue<string>();
                    if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed))
                    {
                        return parsed;
                    }

                    throw new FormatException($"The {what} \"{text}\" is not an integer.");
            }
        }

        throw new FormatException($"The {what} must be a number, not {Kind(node)}.");
    }
}
