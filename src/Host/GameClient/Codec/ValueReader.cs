using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// The encoder's conversions from a JSON value to a wire value. Each takes a shortcut past the text of
/// <see cref="ValueText"/> where it can prove the result is the same (numbers built in code, numbers parsed from
/// text, read without a string), and otherwise applies those rules, which also give every error.
/// </summary>
internal static class ValueReader
{
    /// <summary>Below 10^15 an integral double formats as its plain digits.</summary>
    private const double PlainDigitsBound = 1e15;

    /// <summary>
    /// For k from 0 to 21, the largest m with m × 5^k below 10^15: a double m / 2^k with m odd and at most that
    /// has an exact decimal form of at most 15 significant digits.
    /// </summary>
    private static readonly ulong[] DyadicLimits = BuildDyadicLimits();

    public static T ToInteger<T>(JsonNode? node, string type)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        if (node is JsonValue v)
        {
            Backing backing = Backings.Of(v);
            switch (backing)
            {
                case Backing.Double:
                    if (TryWhole(v.GetValue<double>(), out T whole))
                    {
                        return whole;
                    }

                    break;
                case Backing.Element:
                    if (TryElementInteger(v.GetValue<JsonElement>(), out T parsed))
                    {
                        return parsed;
                    }

                    break;
                default:
                    if (TryGetWhole(v, backing, out Int128 w) && InRange<T>(w))
                    {
                        return T.CreateTruncating(w);
                    }

                    break;
            }
        }

        return ValueText.ParseInteger<T>(ValueText.Of(node), type);
    }

    public static float ToFloat(JsonNode? node, string type)
    {
        if (TryGetFinite(node, out double d, out bool integerText))
        {
            if (integerText)
            {
                // The rules parse an integer's text directly, as float.
                if (float.TryParse(Raw(node), ValueText.FloatingStyle, ValueText.Invariant, out float f) && float.IsFinite(f))
                {
                    return f;
                }
            }
            else if (TryFloatOf15Digits(d, out float f))
            {
                return f;
            }
        }

        return ValueText.ParseFloat(ValueText.Of(node), type);
    }

    public static double ToDouble(JsonNode? node, string type)
    {
        if (TryGetFinite(node, out double d, out bool integerText))
        {
            if (integerText || IsShortDyadic(d))
            {
                // An integer's text is parsed as it stands, which is how d was read; a short dyadic number's
                // 15-digit text is its exact value.
                return d;
            }

            if (TryRoundTrip15(d, out double r))
            {
                return r;
            }
        }

        return ValueText.ParseDouble(ValueText.Of(node), type);
    }

    /// <summary>The byte of a "bool" value (<see cref="ValueText.ParseByte"/>).</summary>
    public static byte ToByte(JsonNode? node, string type)
    {
        if (node is null)
        {
            return 0;
        }

        if (node is JsonValue v)
        {
            Backing backing = Backings.Of(v);
            switch (backing)
            {
                case Backing.Boolean:
                    return v.GetValue<bool>() ? (byte)1 : (byte)0;
                case Backing.Element:
                    JsonElement e = v.GetValue<JsonElement>();
                    switch (e.ValueKind)
                    {
                        case JsonValueKind.True:
                            return 1;
                        case JsonValueKind.False or JsonValueKind.Null:
                            return 0;
                        case JsonValueKind.Number when TryElementInteger(e, out byte b):
                            return b;
                    }

                    break;
                case Backing.Double or Backing.Single or Backing.Decimal:
                    if (ValueText.RoundToByte(Backings.Floating(v, backing), out byte rounded))
                    {
                        return rounded;
                    }

                    break;
                case >= Backing.Int32:
                    Int128 w = Backings.Integer(v, backing);
                    if (w >= 0 && w <= byte.MaxValue)
                    {
                        return (byte)w;
                    }

                    break;
            }
        }

        return ValueText.ParseByte(node, type);
    }

    /// <summary>
    /// The raw UTF-8 of a string parsed from text when it has no escapes: then it is the string's UTF-8 form, and
    /// the string itself need not be made.
    /// </summary>
    public static bool TryGetUtf8(JsonNode? node, out ReadOnlySpan<byte> utf8)
    {
        if (node is JsonValue v && Backings.Of(v) == Backing.Element)
        {
            JsonElement e = v.GetValue<JsonElement>();
            if (e.ValueKind == JsonValueKind.String)
            {
                ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(e);
                if (raw.IndexOf((byte)'\\') < 0)
                {
                    utf8 = raw[1..^1];
                    return true;
                }
            }
        }

        utf8 = default;
        return false;
    }

    /// <summary>The text of a string field's value: a JSON string is its own text, anything else as the rules write it.</summary>
    public static string? StringOf(JsonNode? node)
        => node is JsonValue v && Backings.Of(v) == Backing.String ? v.GetValue<string>() : ValueText.Of(node);

    /// <summary>
    /// True when d is finite and m / 2^k (m odd) with m × 5^k below 10^15, or an integer below 10^15: its exact
    /// decimal form then has at most 15 significant digits, so formatting it with 15 digits and parsing the text
    /// gives d back exactly.
    /// </summary>
    internal static bool IsShortDyadic(double d)
    {
        if (!double.IsFinite(d))
        {
            return false;
        }

        if (d == 0)
        {
            return true;
        }

        ulong bits = BitConverter.DoubleToUInt64Bits(d);
        int biased = (int)((bits >> 52) & 0x7FF);
        ulong mantissa = bits & ((1UL << 52) - 1);
        if (biased == 0)
        {
            biased = 1;
        }
        else
        {
            mantissa |= 1UL << 52;
        }

        int zeros = BitOperations.TrailingZeroCount(mantissa);
        mantissa >>= zeros;
        int exponent = biased - 1075 + zeros;
        if (exponent >= 0)
        {
            return exponent < 50 && (UInt128)mantissa << exponent < (UInt128)PlainDigitsBound;
        }

        int k = -exponent;
        return k < DyadicLimits.Length && mantissa <= DyadicLimits[k];
    }

    /// <summary>
    /// The float that the rules give for a finite double d read from a value: the 15-digit text of d parsed as
    /// float. When d is itself a float, or its 15-digit text is exact, that is d rounded to float once.
    /// </summary>
    private static bool TryFloatOf15Digits(double d, out float f)
    {
        f = (float)d;
        if (f == d || (IsShortDyadic(d) && float.IsFinite(f)))
        {
            return true;
        }

        Span<char> text = stackalloc char[ValueText.MaxFloatingText];
        return d.TryFormat(text, out int length, ValueText.FloatingFormat, ValueText.Invariant)
            && float.TryParse(text[..length], ValueText.FloatingStyle, ValueText.Invariant, out f) && float.IsFinite(f);
    }

    /// <summary>The 15-digit text of d parsed back, without a string; false where only the rules can tell (and throw).</summary>
    private static bool TryRoundTrip15(double d, out double r)
    {
        Span<char> text = stackalloc char[ValueText.MaxFloatingText];
        r = 0;
        return d.TryFormat(text, out int length, ValueText.FloatingFormat, ValueText.Invariant)
            && double.TryParse(text[..length], ValueText.FloatingStyle, ValueText.Invariant, out r) && double.IsFinite(r);
    }

    /// <summary>
    /// A floating value's number: typed numbers as they are, parsed numbers from their text. A parsed integer's text
    /// is one the rules take as it stands (<paramref name="integerText"/>), any other is formatted to 15 digits first;
    /// a short dyadic number is the same either way, so its text need not be looked at.
    /// </summary>
    private static bool TryGetFinite(JsonNode? node, out double d, out bool integerText)
    {
        d = 0;
        integerText = false;
        if (node is not JsonValue v)
        {
            return false;
        }

        Backing backing = Backings.Of(v);
        if (Backings.IsFloating(backing))
        {
            d = Backings.Floating(v, backing);
            return double.IsFinite(d);
        }

        if (backing != Backing.Element)
        {
            return false;
        }

        JsonElement e = v.GetValue<JsonElement>();
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out d) || !double.IsFinite(d))
        {
            return false;
        }

        integerText = !IsShortDyadic(d) && ValueText.IsIntegerText(JsonMarshal.GetRawUtf8Value(e));
        return true;
    }

    private static ReadOnlySpan<byte> Raw(JsonNode? node) => JsonMarshal.GetRawUtf8Value(node!.GetValue<JsonElement>());

    /// <summary>
    /// A parsed number as an integer, when the rules would give the same: an integer's text parsed as it stands, or
    /// another number whose 15-digit text is an integer's (an integral value below 10^15).
    /// </summary>
    private static bool TryElementInteger<T>(JsonElement e, out T value)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        value = T.Zero;
        if (e.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        // The element's own readers take plain digits only; what they read is what the rules read.
        if (typeof(T) == typeof(uint) && e.TryGetUInt32(out uint u))
        {
            value = (T)(object)u;
            return true;
        }

        if (typeof(T) == typeof(int) && e.TryGetInt32(out int i))
        {
            value = (T)(object)i;
            return true;
        }

        if (typeof(T) == typeof(ulong) && e.TryGetUInt64(out ulong ul))
        {
            value = (T)(object)ul;
            return true;
        }

        if (typeof(T) == typeof(long) && e.TryGetInt64(out long l))
        {
            value = (T)(object)l;
            return true;
        }

        ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(e);
        if (ValueText.IsIntegerText(raw))
        {
            bool parsed = T.TryParse(raw, ValueText.IntegerStyle, ValueText.Invariant, out T? integer);
            value = integer!;
            return parsed;
        }

        return double.TryParse(raw, ValueText.FloatingStyle, ValueText.Invariant, out double d) && TryWhole(d, out value);
    }

    /// <summary>A double as an integer of type T when its text is that integer's digits and T holds it.</summary>
    private static bool TryWhole<T>(double d, out T value)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        if (!IsPlainWhole(d))
        {
            value = T.Zero;
            return false;
        }

        long w = (long)d;
        value = T.CreateSaturating(w);
        return long.CreateTruncating(value) == w;
    }

    /// <summary>
    /// The integer a typed JSON number stands for, when its text would be exactly that integer's digits; lets the
    /// common cases skip formatting and parsing without changing what they produce.
    /// </summary>
    private static bool TryGetWhole(JsonValue v, Backing backing, out Int128 whole)
    {
        if (Backings.IsInteger(backing))
        {
            whole = Backings.Integer(v, backing);
            return true;
        }

        if (Backings.IsFloating(backing))
        {
            double d = Backings.Floating(v, backing);
            if (IsPlainWhole(d))
            {
                whole = (long)d;
                return true;
            }
        }

        whole = 0;
        return false;
    }

    private static bool IsPlainWhole(double d) => Math.Abs(d) < PlainDigitsBound && d == Math.Floor(d);

    private static bool InRange<T>(Int128 w)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
        => w >= Int128.CreateTruncating(T.MinValue) && w <= Int128.CreateTruncating(T.MaxValue);

    private static ulong[] BuildDyadicLimits()
    {
        const ulong bound = 1_000_000_000_000_000;
        var limits = new List<ulong>();
        for (ulong power = 1; power < bound; power *= 5)
        {
            limits.Add((bound - 1) / power);
        }

        return [.. limits];
    }
}
