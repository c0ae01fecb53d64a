using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// The one place where a JSON value becomes text and text becomes a wire value. Every scalar the encoder writes
/// goes through the value's text, so a number, a numeric string and a boolean behave alike whatever JSON type
/// carried them; formatting and parsing share the invariant culture so a number reaches the wire as itself.
/// </summary>
internal static class ValueText
{
    /// <summary>Floating numbers keep 15 significant digits and switch to exponent form from 1E+15 and below 1E-04.</summary>
    private const string FloatingFormat = "G15";

    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatingStyle = NumberStyles.Float;

    /// <summary>Writer options of the indented form: two blanks per level, a blank after each colon, line feeds.</summary>
    internal static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static CultureInfo Invariant => CultureInfo.InvariantCulture;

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
                return StructuredText(node);
        }

        var value = (JsonValue)node;
        if (value.TryGetValue(out JsonElement element))
        {
            return OfElement(element, out kind, out floating);
        }

        if (value.TryGetValue(out string? s))
        {
            kind = ValueKind.String;
            return s;
        }

        if (value.TryGetValue(out bool b))
        {
            kind = ValueKind.Boolean;
            return b ? "True" : "False";
        }

        if (TryGetTypedInteger(value, out Int128 whole))
        {
            kind = ValueKind.Integer;
            return whole.ToString(Invariant);
        }

        if (value.TryGetValue(out double d) || TryGetOtherFloating(value, out d))
        {
            kind = ValueKind.Floating;
            floating = d;
            return FormatFloating(d);
        }

        // Anything else (chars, dates, enums, ...) is read the way it would be written as JSON.
        using JsonDocument document = JsonDocument.Parse(value.ToJsonString(Indented));
        return OfElement(document.RootElement, out kind, out floating);
    }

    public static string FormatFloating(double d) => d.ToString(FloatingFormat, Invariant);

    public static uint ToUInt32(JsonNode? node, string type)
    {
        if (node is JsonValue v && TryGetWhole(v, out Int128 w) && w >= 0 && w <= uint.MaxValue)
        {
            return (uint)w;
        }

        return ParseUInt32(Of(node), type);
    }

    public static int ToInt32(JsonNode? node, string type)
    {
        if (node is JsonValue v && TryGetWhole(v, out Int128 w) && w >= int.MinValue && w <= int.MaxValue)
        {
            return (int)w;
        }

        return ParseInt32(Of(node), type);
    }

    public static ulong ToUInt64(JsonNode? node, string type)
    {
        if (node is JsonValue v && TryGetWhole(v, out Int128 w) && w >= 0 && w <= ulong.MaxValue)
        {
            return (ulong)w;
        }

        return ParseUInt64(Of(node), type);
    }

    public static long ToInt64(JsonNode? node, string type)
    {
        if (node is JsonValue v && TryGetWhole(v, out Int128 w) && w >= long.MinValue && w <= long.MaxValue)
        {
            return (long)w;
        }

        return ParseInt64(Of(node), type);
    }

    public static float ToFloat(JsonNode? node, string type) => ParseFloat(Of(node), type);

    public static double ToDouble(JsonNode? node, string type) => ParseDouble(Of(node), type);

    public static uint ParseUInt32(string? text, string type)
        => uint.TryParse(text, IntegerStyle, Invariant, out uint r) ? r : throw IntegerError(text, type);

    public static int ParseInt32(string? text, string type)
        => int.TryParse(text, IntegerStyle, Invariant, out int r) ? r : throw IntegerError(text, type);

    public static ulong ParseUInt64(string? text, string type)
        => ulong.TryParse(text, IntegerStyle, Invariant, out ulong r) ? r : throw IntegerError(text, type);

    public static long ParseInt64(string? text, string type)
        => long.TryParse(text, IntegerStyle, Invariant, out long r) ? r : throw IntegerError(text, type);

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
    public static byte ToByte(JsonNode? node, string type)
    {
        string? text = Classify(node, out ValueKind kind, out double floating);
        switch (kind)
        {
            case ValueKind.Null:
                return 0;
            case ValueKind.Boolean:
                return text == "True" ? (byte)1 : (byte)0;
            case ValueKind.Floating:
                double rounded = Math.Round(floating, MidpointRounding.ToEven);
                return rounded is >= 0 and <= 255 ? (byte)rounded : throw ProtobufException.OutOfRange(text!, type);
            case ValueKind.Integer or ValueKind.String:
                return byte.TryParse(text, IntegerStyle, Invariant, out byte r) ? r : throw IntegerError(text, type);
            default:
                throw ProtobufException.BadValue(text, type);
        }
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
                return StructuredText(JsonNode.Parse(element.GetRawText()));
            default:
                kind = ValueKind.Null;
                return null;
        }
    }

    private static string StructuredText(JsonNode? node)
    {
        try
        {
            return node?.ToJsonString(Indented) ?? "null";
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException)
        {
            throw ProtobufException.Create($"value cannot be written as JSON text: {e.Message}");
        }
    }

    /// <summary>
    /// The integer a typed JSON number stands for, when its text would be exactly that integer's digits; lets the
    /// common cases skip formatting and parsing without changing what they produce.
    /// </summary>
    private static bool TryGetWhole(JsonValue v, out Int128 whole)
    {
        if (TryGetTypedInteger(v, out whole))
        {
            return true;
        }

        if ((v.TryGetValue(out double d) || TryGetOtherFloating(v, out d)) && Math.Abs(d) < 1e15 && d == Math.Floor(d))
        {
            // Below 10^15 an integral double formats as its plain digits.
            whole = (long)d;
            return true;
        }

        return false;
    }

    private static bool TryGetTypedInteger(JsonValue v, out Int128 whole)
    {
        bool found = true;
        if (v.TryGetValue(out int i)) whole = i;
        else if (v.TryGetValue(out long l)) whole = l;
        else if (v.TryGetValue(out uint u)) whole = u;
        else if (v.TryGetValue(out ulong ul)) whole = ul;
        else if (v.TryGetValue(out short sh)) whole = sh;
        else if (v.TryGetValue(out ushort us)) whole = us;
        else if (v.TryGetValue(out byte by)) whole = by;
        else if (v.TryGetValue(out sbyte sb)) whole = sb;
        else { whole = 0; found = false; }
        return found;
    }

    private static bool TryGetOtherFloating(JsonValue v, out double d)
    {
        if (v.TryGetValue(out float f)) { d = f; return true; }
        if (v.TryGetValue(out decimal m)) { d = (double)m; return true; }
        d = 0;
        return false;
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

    private static bool IsInfinityText(string? text)
    {
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            s = s[1..];
        }

        return s.Equals("Infinity", StringComparison.OrdinalIgnoreCase) || s.SequenceEqual("∞");
    }
}
