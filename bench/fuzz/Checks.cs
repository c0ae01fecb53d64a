using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Client;
using Zendra.Protobuf;

namespace Fuzz;

/// <summary>Checks on decoded results: what scripts get must write as JSON text and read back the same.</summary>
internal static class Checks
{
    private static readonly JsonDocumentOptions Deep = new() { MaxDepth = 1024 };

    /// <summary>The object's JSON text (as scripts read it) parses back to an equal object.</summary>
    public static void Text(JsonObject value, string what)
    {
        string text;
        try
        {
            text = value.ToJsonString();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new Mismatch($"{what} cannot be written as JSON text: {e.Message}");
        }

        if (!JsonNode.DeepEquals(JsonNode.Parse(text, documentOptions: Deep), value))
        {
            throw new Mismatch($"{what} reads back from its JSON text as something else: {Short(text)}");
        }
    }

    /// <summary>A body decoded under <paramref name="type"/> encodes to bytes that decode to the same object.</summary>
    public static void RoundTrip(Zendra.Protobuf.Protobuf codec, string type, JsonObject decoded)
    {
        byte[] again;
        try
        {
            again = codec.encode(type, decoded) ?? throw new Mismatch($"no descriptor '{type}' to encode with");
        }
        catch (ProtobufException e)
        {
            throw new Mismatch($"a decoded '{type}' cannot be encoded again: {e.Message}");
        }

        JsonObject? back = codec.decode(type, again);
        if (!JsonNode.DeepEquals(Comparable(back), Comparable(decoded)))
        {
            throw new Mismatch($"a decoded '{type}' encodes to bytes that decode to something else: {Short(back?.ToJsonString())} for {Short(decoded.ToJsonString())}");
        }
    }

    /// <summary>A message as the client reads JSON text, but allowed to nest as deep as the codec's limit and past it.</summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8) => JsonText.ParseObject(utf8, "message", 1024);

    /// <summary>
    /// A copy in the form an encoding keeps: without empty lists, at any depth (the encoder writes nothing for one),
    /// and with floating numbers at the 15 significant digits of their text, through which the encoder writes them.
    /// </summary>
    private static JsonNode? Comparable(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                var copy = new JsonObject();
                foreach ((string key, JsonNode? value) in obj)
                {
                    if (value is not JsonArray { Count: 0 })
                    {
                        copy[key] = Comparable(value);
                    }
                }

                return copy;
            case JsonArray array:
                return new JsonArray([.. array.Select(Comparable)]);
            case JsonValue value when value.TryGetValue(out double d) || (value.TryGetValue(out float f) && (d = f) == d):
                return JsonValue.Create(double.Parse(ValueText.FormatFloating(d), System.Globalization.CultureInfo.InvariantCulture));
            default:
                return node?.DeepClone();
        }
    }

    private static string Short(string? text) => text is null ? "null" : text.Length <= 120 ? text : text[..120] + "...";
}
