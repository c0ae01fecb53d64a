namespace Zendra.Protobuf;

/// <summary>Varint primitives of the wire format.</summary>
public static class Decoder
{
    /// <summary>
    /// The unsigned 32-bit varint at <paramref name="offset"/>; <paramref name="length"/> receives the bytes read.
    /// At or past the end of <paramref name="bytes"/> the value is 0; a varint cut off by the end gives the value
    /// read so far. A value of 2^32 or more is an error; zero groups past the fifth byte are accepted.
    /// </summary>
    public static uint decodeUInt32(int offset, byte[] bytes, out int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        length = 0;
        return offset >= bytes.Length ? 0 : ReadUInt32(bytes.AsSpan(offset), offset, out length);
    }

    public static uint decodeUInt32(byte[] bytes) => decodeUInt32(0, bytes, out _);

    /// <summary>The same as <see cref="decodeUInt32(int, byte[], out int)"/> for 64 bits.</summary>
    public static ulong decodeUInt64(int offset, byte[] bytes, out int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        length = 0;
        return offset >= bytes.Length ? 0 : ReadUInt64(bytes.AsSpan(offset), offset, out length);
    }

    public static ulong decodeUInt64(byte[] bytes) => decodeUInt64(0, bytes, out _);

    public static int decodeSInt32(byte[] bytes) => UnZigZag(decodeUInt32(bytes));

    public static long decodeSInt64(byte[] bytes) => UnZigZag(decodeUInt64(bytes));

    internal static int UnZigZag(uint n) => (int)(n >> 1) ^ -(int)(n & 1);

    internal static long UnZigZag(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);

    /// <summary>Reads up to the first byte below 128 or the end of <paramref name="span"/>; <paramref name="at"/> is its offset, for the error.</summary>
    internal static uint ReadUInt32(ReadOnlySpan<byte> span, int at, out int length)
        => (uint)ReadVarint(span, at, 32, "uint32", out length);

    internal static ulong ReadUInt64(ReadOnlySpan<byte> span, int at, out int length)
        => ReadVarint(span, at, 64, "uint64", out length);

    /// <summary>A varint of at most <paramref name="bits"/> bits; past them only zero groups may follow.</summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> span, int at, int bits, string type, out int length)
    {
        if (span.IsEmpty)
        {
            length = 0;
            return 0;
        }

        if (span[0] < 0x80)
        {
            length = 1;
            return span[0];
        }

        ulong value = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ulong group = span[i] & 0x7Ful;
            int shift = 7 * i;
            if (shift < bits)
            {
                // The group that straddles the width may use only the bits left.
                if (bits - shift < 7 && group >> (bits - shift) != 0)
                {
                    throw ProtobufException.VarintOverflow(type, at);
                }

                value |= group << shift;
            }
            else if (group != 0)
            {
                throw ProtobufException.VarintOverflow(type, at);
            }

            if (span[i] < 0x80)
            {
                length = i + 1;
                return value;
            }
        }

        length = span.Length;
        return value;
    }
}
