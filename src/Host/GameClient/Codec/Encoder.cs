using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>Value primitives of the wire format: varints, zigzag, floats, the bool byte and UTF-8 lengths.</summary>
public static class Encoder
{
    /// <summary>Longest varint of a 64-bit value.</summary>
    internal const int MaxVarintLength = 10;

    public static byte[] encodeUInt32(uint n) => Varint(n);

    public static byte[] encodeUInt32(string n) => Varint(ValueText.ParseInteger<uint>(n, "uint32"));

    public static byte[] encodeSInt32(int n) => Varint(ZigZag(n));

    public static byte[] encodeSInt32(string n) => Varint(ZigZag(ValueText.ParseInteger<int>(n, "sint32")));

    public static byte[] encodeUInt64(ulong n) => Varint(n);

    public static byte[] encodeUInt64(string n) => Varint(ValueText.ParseInteger<ulong>(n, "uint64"));

    public static byte[] encodeSInt64(long n) => Varint(ZigZag(n));

    public static byte[] encodeSInt64(string n) => Varint(ZigZag(ValueText.ParseInteger<long>(n, "sint64")));

    /// <summary>The 4 bytes of <paramref name="n"/>, little-endian whatever the host's order.</summary>
    public static byte[] encodeFloat(float n)
    {
        byte[] bytes = BitConverter.GetBytes(n);
        if (!BitConverter.IsLittleEndian)
        {
            Util.Reverse(bytes);
        }

        return bytes;
    }

    /// <summary>The byte of a "bool" value: true 1, false and null 0, a number or numeric text from 0 to 255 itself.</summary>
    public static byte encodeBool(JsonNode? n) => ValueReader.ToByte(n, "bool");

    public static int byteLength(string msg) => Encoding.UTF8.GetByteCount(msg);

    internal static uint ZigZag(int n) => (uint)((n << 1) ^ (n >> 31));

    internal static ulong ZigZag(long n) => (ulong)((n << 1) ^ (n >> 63));

    internal static int VarintLength(ulong n) => n == 0 ? 1 : (70 - BitOperations.LeadingZeroCount(n)) / 7;

    /// <summary>Writes the varint of <paramref name="n"/>, which must fit <paramref name="destination"/>.</summary>
    internal static int WriteVarint(Span<byte> destination, ulong n)
    {
        int i = 0;
        while (n >= 0x80)
        {
            destination[i++] = (byte)(n | 0x80);
            n >>= 7;
        }

        destination[i++] = (byte)n;
        return i;
    }

    private static byte[] Varint(ulong n)
    {
        var bytes = new byte[VarintLength(n)];
        WriteVarint(bytes, n);
        return bytes;
    }
}
