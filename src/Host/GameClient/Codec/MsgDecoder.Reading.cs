using System.Runtime.CompilerServices;

namespace Zendra.Protobuf;

/// <summary>The decoder's reads of varints, lengths and fixed-size values at the read position.</summary>
public sealed partial class MsgDecoder
{
    /// <summary>
    /// A varint read as unsigned 32-bit. One of one or two bytes is read inline, one that ends within five bytes
    /// and fits on the spot; anything else (a longer run of zero groups, an overflow, the end of the body) takes
    /// the checked path, which gives the same values and the errors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint ReadUInt32()
    {
        int at = offset;
        if ((uint)(at + 1) < (uint)limit)
        {
            uint b = data[origin + at];
            if (b < 0x80)
            {
                offset = at + 1;
                return b;
            }

            uint next = data[origin + at + 1];
            if (next < 0x80)
            {
                offset = at + 2;
                return (b & 0x7F) | (next << 7);
            }
        }

        return ReadLongUInt32();
    }

    private uint ReadLongUInt32()
    {
        int at = offset;
        ReadOnlySpan<byte> body = Body;
        if ((uint)at < (uint)body.Length)
        {
            uint b = body[at];
            if (b >= 0x80 && body.Length - at >= 5)
            {
                uint value = b & 0x7F;
                for (int i = 1, shift = 7; i < 4; i++, shift += 7)
                {
                    b = body[at + i];
                    value |= (b & 0x7F) << shift;
                    if (b < 0x80)
                    {
                        offset = at + i + 1;
                        return value;
                    }
                }

                b = body[at + 4];
                if (b < 0x10)
                {
                    offset = at + 5;
                    return value | (b << 28);
                }
            }
        }

        int count = VarintLength();
        uint checkedValue = Decoder.ReadUInt32(body.Slice(at, count), at, out _);
        offset = at + count;
        return checkedValue;
    }

    /// <summary>The same for 64 bits, on the spot when the varint ends within nine bytes.</summary>
    private ulong ReadUInt64()
    {
        int at = offset;
        ReadOnlySpan<byte> body = Body;
        if (body.Length - at >= 10)
        {
            ulong value = 0;
            for (int i = 0, shift = 0; i < 9; i++, shift += 7)
            {
                ulong b = body[at + i];
                value |= (b & 0x7F) << shift;
                if (b < 0x80)
                {
                    offset = at + i + 1;
                    return value;
                }
            }
        }

        int count = VarintLength();
        ulong checkedValue = Decoder.ReadUInt64(body.Slice(at, count), at, out _);
        offset = at + count;
        return checkedValue;
    }

    /// <summary>
    /// A length varint, checked against the bytes left before anything is read or allocated for it. The text of
    /// a message's length names its type, and is made only when it fails.
    /// </summary>
    private int ReadLength(string? what, string? messageType, int at)
    {
        uint length = ReadUInt32();
        int left = limit - offset;
        return length <= (uint)left ? (int)length : throw ProtobufException.ValuePastEnd(what ?? $"message '{messageType}'", at, length, left);
    }

    /// <summary>The byte count of the varint at the read position; a varint without its last byte in the body is an error.</summary>
    private int VarintLength()
    {
        ReadOnlySpan<byte> body = Body;
        if ((uint)offset < (uint)body.Length && body[offset] < 0x80)
        {
            return 1;
        }

        int last = body[offset..].IndexOfAnyInRange((byte)0, (byte)0x7F);
        return last >= 0 ? last + 1 : throw ProtobufException.VarintPastEnd(offset);
    }

    private ReadOnlySpan<byte> Take(string type, int count)
    {
        int left = limit - offset;
        return count <= left ? Body.Slice(offset, count) : throw ProtobufException.ValuePastEnd(type, offset, count, left);
    }
}
