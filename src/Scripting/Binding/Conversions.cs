/*
 * Turns script values into a host long or char, throwing instead of coercing or truncating.
 */
using System.Numerics;
using Jint.Native;

namespace Scripting;

internal static class Conversions
{
    public static long ToInt64(JsValue value)
    {
        if (value is not JsBigInt)
        {
            throw new InvalidCastException("expect a bigint");
        }

        BigInteger big = Jint.Runtime.TypeConverter.ToBigInt(value);
        // Compared as BigInteger, before the cast: 9223372036854775808, one above long.MaxValue,
        // throws here and the message carries the value.
        if (big < long.MinValue || big > long.MaxValue)
        {
            throw new OverflowException($"bigint {big} does not fit a 64-bit integer");
        }

        return (long)big;
    }

    /// <summary>
    /// Length counts UTF-16 units, so an emoji stored as a surrogate pair is refused, as is an
    /// empty string.
    /// </summary>
    public static char ToChar(JsValue value)
        => value is JsString && value.ToString() is { Length: 1 } text
            ? text[0]
            : throw new InvalidCastException("expect a one-character string, not " + ScriptEnvironment.Describe(value));
}
