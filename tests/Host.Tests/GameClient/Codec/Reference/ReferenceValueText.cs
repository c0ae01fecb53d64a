using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Host.Tests.GameClient.Codec.Reference;

/// <summary>
/// The reference codec's value conversions, as they were before the fast paths.
/// The one place where a JSON value becomes text and text becomes a wire value. Every scalar the encoder writes
/// goes through the value's text, so a number, a numeric string and a boolean behave alike whatever JSON type
/// carried them; formatting and parsing share the invariant culture so a number reaches the wire as itself.
/// </summary>
internal static class ReferenceValueText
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

    /// <summary>Room for the longest text of the floating format, such as -1.23456789012345E-308.</summary>
    private const int MaxFloatingText = 32;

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
                return StructuredText(() => node);
        }

        var value = (JsonValue)node;
        Backing backing = BackingOf(value);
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
                floating = FloatingOf(value, backing);
                return FormatFloating(floating);
            case >= Backing.Int32:
                kind = ValueKind.Integer;
                return IntegerOf(value, backing).ToString(Invariant);
            default:
                // Anything else (chars, dates, enums, ...) is read the way it would be written as JSON.
                using (JsonDocument document = JsonDocument.Parse(StructuredText(() => value)))
                {
                    return OfElement(document.RootElement, out kind, out floating);
                }
        }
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

    public static float ToFloat(JsonNode? node, string type)
    {
        Span<char> text = stackalloc char[MaxFloatingText];
        if (TryFormatTyped(node, text, out int length)
            && float.TryParse(text[..length], FloatingStyle, Invariant, out float r) && (float.IsFinite(r) || IsInfinityText(text[..length])))
        {
            return r;
        }

        return ParseFloat(Of(node), type);
    }

    public static double ToDouble(JsonNode? node, string type)
    {
        Span<char> text = stackalloc char[MaxFloatingText];
        if (TryFormatTyped(node, text, out int length)
            && double.TryParse(text[..length], FloatingStyle, Invariant, out double r) && (double.IsFinite(r) || IsInfinityText(text[..length])))
        {
            return r;
        }

        return ParseDouble(Of(node), type);
    }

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

    /// <summary>
    /// The integer a typed JSON number stands for, when its text would be exactly that integer's digits; lets the
    /// common cases skip formatting and parsing without changing what they produce.
    /// </summary>
    private static bool TryGetWhole(JsonValue v, out Int128 whole)
    {
        Backing backing = BackingOf(v);
        if (backing >= Backing.Int32)
        {
            whole = IntegerOf(v, backing);
            return true;
        }

        if (backing is Backing.Double or Backing.Single or Backing.Decimal)
        {
            double d = FloatingOf(v, backing);
            if (Math.Abs(d) < 1e15 && d == Math.Floor(d))
            {
                // Below 10^15 an integral double formats as its plain digits.
                whole = (long)d;
                return true;
            }
        }

        whole = 0;
        return false;
    }

    /// <summary>
    /// What a JSON value holds, told by its runtime type. Asking a value for a type it does not hold is no cheap
    /// type test but a conversion attempt costing hundreds of nanoseconds, so each value is asked once, for the
    /// type it has.
    /// </summary>
    private static Backing BackingOf(JsonValue v) => Backings.GetValueOrDefault(v.GetType(), Backing.Other);

    private static double FloatingOf(JsonValue v, Backing backing) => backing switch
    {
        Backing.Double => v.GetValue<double>(),
        Backing.Single => v.GetValue<float>(),
        _ => (double)v.GetValue<decimal>(),
    };

    private static Int128 IntegerOf(JsonValue v, Backing backing) => backing switch
    {
        Backing.Int32 => v.GetValue<int>(),
        Backing.Int64 => v.GetValue<long>(),
        Backing.UInt32 => v.GetValue<uint>(),
        Backing.UInt64 => v.GetValue<ulong>(),
        Backing.Int16 => v.GetValue<short>(),
        Backing.UInt16 => v.GetValue<ushort>(),
        Backing.Byte => v.GetValue<byte>(),
        _ => v.GetValue<sbyte>(),
    };

    private enum Backing
    {
        Other,
        Element,
        String,
        Boolean,
        Double,
        Single,
        Decimal,

        // Integers last: TryGetWhole tells them by order.
        Int32,
        Int64,
        UInt32,
        UInt64,
        Int16,
        UInt16,
        Byte,
        SByte,
    }

    private static readonly Dictionary<Type, Backing> Backings = new()
    {
        [JsonNode.Parse("1")!.GetType()] = Backing.Element,
        [JsonNode.Parse("\"s\"")!.GetType()] = Backing.Element,
        [JsonNode.Parse("true")!.GetType()] = Backing.Element,
        [JsonValue.Create("s").GetType()] = Backing.String,
        [JsonValue.Create(true).GetType()] = Backing.Boolean,
        [JsonValue.Create(0.0).GetType()] = Backing.Double,
        [JsonValue.Create(0f).GetType()] = Backing.Single,
        [JsonValue.Create(0m).GetType()] = Backing.Decimal,
        [JsonValue.Create(0).GetType()] = Backing.Int32,
        [JsonValue.Create(0L).GetType()] = Backing.Int64,
        [JsonValue.Create(0u).GetType()] = Backing.UInt32,
        [JsonValue.Create(0ul).GetType()] = Backing.UInt64,
        [JsonValue.Create((short)0).GetType()] = Backing.Int16,
        [JsonValue.Create((ushort)0).GetType()] = Backing.UInt16,
        [JsonValue.Create((byte)0).GetType()] = Backing.Byte,
        [JsonValue.Create((sbyte)0).GetType()] = Backing.SByte,
    };

    /// <summary>
    /// The value's text of a typed floating number, formatted into <paramref name="text"/> instead of a new string:
    /// numbers built in code reach the float and double fields without an allocation.
    /// </summary>
    private static bool TryFormatTyped(JsonNode? node, Span<char> text, out int length)
    {
        length = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        Backing backing = BackingOf(v);
        return backing is Backing.Double or Backing.Single or Backing.Decimal
            && FloatingOf(v, backing).TryFormat(text, out length, FloatingFormat, Invariant);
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

    private static bool IsInfinityText(ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> s = text.Trim();
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            s = s[1..];
        }

        return s.Equals("Infinity", StringComparison.OrdinalIgnoreCase) || s.SequenceEqual("∞");
    }
}
