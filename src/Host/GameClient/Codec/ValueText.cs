using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// The rules by which a JSON value becomes text and text becomes a wire value. Every scalar the encoder writes
/// follows them, so a number, a numeric string and a boolean behave alike whatever JSON type carried them;
/// formatting and parsing share the invariant culture so a number reaches the wire as itself. The shortcuts of
/// <see cref="ValueReader"/> must give exactly what these give, and fall back to them wherever they cannot tell.
/// </summary>
internal static class ValueText
{
    /// <summary>Floating numbers keep 15 significant digits and switch to exponent form from 1E+15 and below 1E-04.</summary>
    public const string FloatingFormat = "G15";

    /// <summary>Room for the longest text of the floating format, such as -1.23456789012345E-308.</summary>
    public const int MaxFloatingText = 32;

    public const NumberStyles IntegerStyle = NumberStyles.Integer;
    public const NumberStyles FloatingStyle = NumberStyles.Float;

    /// <summary>Writer options of the indented form: two blanks per level, a blank after each colon, line feeds.</summary>
    internal static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The invariant number format itself: handed a culture, every parse would first look its format up.</summary>
    public static NumberFormatInfo Invariant => NumberFormatInfo.InvariantInfo;

    /// <summary>The value's text, or null for a JSON null.</summary>
    public static string? Of(JsonNode? node) => Classify(node, out _, out _);

    /// <summary>The value's text together with its kind; <paramref name="floating"/> is set for floating numbers.</summary>
    public static string? Classify(JsonNode? node, out ValueKind kind, out double floating)
    {
        floating = 0;
        switch (node)
        {
            case null:
                kind = ValueKind.Null;
                return null;
            case JsonObject or JsonArray:
                kind = ValueKind.Structured;
                return StructuredText(() => node);
        }

        var value = (JsonValue)node;
        Backing backing = Backings.Of(value);
        switch (backing)
        {
            case Backing.Element:
                return OfElement(value.GetValue<JsonElement>(), out kind, out floating);
            case Backing.String:
                kind = ValueKind.String;
                return value.GetValue<string>();
            case Backing.Boolean:
                kind = ValueKind.Boolean;
                return value.GetValue<bool>() ? "True" : "False";
            case Backing.Double or Backing.Single or Backing.Decimal:
                kind = ValueKind.Floating;
                floating = Backings.Floating(value, backing);
                return FormatFloating(floating);
            case >= Backing.Int32:
                kind = ValueKind.Integer;
                return Backings.Integer(value, backing).ToString(Invariant);
            default:
                // Anything else (chars, dates, enums, ...) is read the way it would be written as JSON.
                using (JsonDocument document = JsonDocument.Parse(StructuredText(() => value)))
                {
                    return OfElement(document.RootElement, out kind, out floating);
                }
        }
    }

    public static string FormatFloating(double d) => d.ToString(FloatingFormat, Invariant);

    /// <summary>The integer of <paramref name="text"/> for a field of type <paramref name="type"/>.</summary>
    public static T ParseInteger<T>(string? text, string type)
        where T : IBinaryInteger<T>
        => T.TryParse(text, IntegerStyle, Invariant, out T? r) ? r : throw IntegerError(text, type);

    public static float ParseFloat(string? text, string type)
    {
        if (!float.TryParse(text, FloatingStyle, Invariant, out float r))
        {
            throw ProtobufException.BadValue(text, type);
        }

        // The parser saturates to infinity; a finite text that does so does not fit the type.
        return float.IsInfinity(r) && !IsInfinityText(text) ? throw ProtobufException.OutOfRange(text!, type) : r;
    }

    public static double ParseDouble(string? text, string type)
    {
        if (!double.TryParse(text, FloatingStyle, Invariant, out double r))
        {
            throw ProtobufException.BadValue(text, type);
        }

        return double.IsInfinity(r) && !IsInfinityText(text) ? throw ProtobufException.OutOfRange(text!, type) : r;
    }

    /// <summary>
    /// Byte conversion: booleans and null give 1 and 0, numbers and numeric text from 0 to 255 give themselves
    /// (fractions rounded half to even); everything else is refused.
    /// </summary>
    public static byte ParseByte(JsonNode? node, string type)
    {
        string? text = Classify(node, out ValueKind kind, out double floating);
        switch (kind)
        {
            case ValueKind.Null:
                return 0;
            case ValueKind.Boolean:
                return text == "True" ? (byte)1 : (byte)0;
            case ValueKind.Floating:
                return RoundToByte(floating, out byte b) ? b : throw ProtobufException.OutOfRange(text!, type);
            case ValueKind.Integer or ValueKind.String:
                return ParseInteger<byte>(text, type);
            default:
                throw ProtobufException.BadValue(text, type);
        }
    }

    /// <summary>A floating number as the byte it rounds to, half to even, when that is from 0 to 255.</summary>
    public static bool RoundToByte(double floating, out byte b)
    {
        double rounded = Math.Round(floating, MidpointRounding.ToEven);
        b = rounded is >= 0 and <= 255 ? (byte)rounded : (byte)0;
        return rounded is >= 0 and <= 255;
    }

    /// <summary>Whether the text of a JSON number is an integer's, which the rules take as it stands.</summary>
    public static bool IsIntegerText(ReadOnlySpan<byte> raw)
    {
        // Number texts are short: a plain loop beats a vectorised search's set-up.
        foreach (byte b in raw)
        {
            if (b is (byte)'.' or (byte)'e' or (byte)'E')
            {
                return false;
            }
        }

        return true;
    }

    private static string? OfElement(JsonElement element, out ValueKind kind, out double floating)
    {
        floating = 0;
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                kind = ValueKind.String;
                return element.GetString();
            case JsonValueKind.True:
                kind = ValueKind.Boolean;
                return "True";
            case JsonValueKind.False:
                kind = ValueKind.Boolean;
                return "False";
            case JsonValueKind.Number:
                string raw = element.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
                {
                    kind = ValueKind.Integer;
                    return raw;
                }

                kind = ValueKind.Floating;
                floating = double.Parse(raw, FloatingStyle, Invariant);
                return double.IsFinite(floating) ? FormatFloating(floating) : throw ProtobufException.OutOfRange(raw, "a number");
            case JsonValueKind.Object or JsonValueKind.Array:
                kind = ValueKind.Structured;
                string raw2 = element.GetRawText();
                return StructuredText(() => JsonNode.Parse(raw2));
            default:
                kind = ValueKind.Null;
                return null;
        }
    }

    /// <summary>The indented JSON text of a node; one the JSON library cannot write or read is a codec error.</summary>
    private static string StructuredText(Func<JsonNode?> node)
    {
        try
        {
            return node()?.ToJsonString(Indented) ?? "null";
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or JsonException)
        {
            throw ProtobufException.Create($"value cannot be written as JSON text: {e.Message}");
        }
    }

    private static ProtobufException IntegerError(string? text, string type)
        => text is not null && IsIntegerShaped(text) ? ProtobufException.OutOfRange(text, type) : ProtobufException.BadValue(text, type);

    private static bool IsIntegerShaped(string text)
    {
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            s = s[1..];
        }

        return s.Length > 0 && !s.ContainsAnyExceptInRange('0', '9');
    }

    public static bool IsInfinityText(ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> s = text.Trim();
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            s = s[1..];
        }

        return s.Equals("Infinity", StringComparison.OrdinalIgnoreCase) || s.SequenceEqual("∞");
    }
}
