using System.Buffers;
using System.Runtime.CompilerServices;

namespace Zendra.Protobuf;

/// <summary>
/// A growable output for the encoder. Storage comes from the shared array pool, because outputs are short-lived;
/// dispose it to give the storage back. The encoder appends at the end and writes a nested message or a record in
/// place behind a reserved length byte, moving its bytes only when the length needs more than one byte.
/// </summary>
public sealed class OutputBuffer : IDisposable
{
    private const int DefaultCapacity = 256;

    private byte[] data;

    public OutputBuffer(int capacity = DefaultCapacity)
    {
        data = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 16));
    }

    /// <summary>One past the last byte written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The written bytes from offset 0 to <see cref="Length"/>.</summary>
    public ReadOnlySpan<byte> Written => data.AsSpan(0, Length);

    /// <summary>
    /// The <paramref name="count"/> bytes at <paramref name="offset"/>, grown into as needed. Writing may overwrite
    /// or extend what is there, never leave a gap, so no stale pooled bytes can end up in an output.
    /// </summary>
    public Span<byte> Write(int offset, int count)
    {
        if ((uint)offset > (uint)Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, $"writes must start at or before the end ({Length})");
        }

        long end = (long)offset + count;
        if (end > data.Length)
        {
            Grow(end);
        }

        if (end > Length)
        {
            Length = (int)end;
        }

        return data.AsSpan(offset, count);
    }

    /// <summary>Appends the varint of <paramref name="value"/>; one of one or two bytes with room for it is written inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AppendVarint(ulong value)
    {
        int at = Length;
        byte[] bytes = data;
        if (value < 0x4000 && (uint)(at + 1) < (uint)bytes.Length)
        {
            if (value < 0x80)
            {
                bytes[at] = (byte)value;
                Length = at + 1;
                return;
            }

            bytes[at] = (byte)(value | 0x80);
            bytes[at + 1] = (byte)(value >> 7);
            Length = at + 2;
            return;
        }

        AppendLongVarint(value);
    }

    /// <summary>The next <paramref name="count"/> bytes, grown into; the end moves past them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<byte> Append(int count)
    {
        int at = Length;
        if ((uint)count > (uint)(data.Length - at))
        {
            Grow((long)at + count);
        }

        Length = at + count;
        return data.AsSpan(at, count);
    }

    /// <summary>Reserves one byte for the length of what follows; <see cref="CloseLength"/> writes it.</summary>
    internal int ReserveLength()
    {
        int at = Length;
        Append(1);
        return at;
    }

    /// <summary>
    /// Writes the length of the bytes written since <see cref="ReserveLength"/> returned <paramref name="reserved"/>,
    /// moving them up when the length takes more than the one byte reserved.
    /// </summary>
    internal void CloseLength(int reserved)
    {
        int start = reserved + 1;
        int length = Length - start;
        if (length < 0x80)
        {
            data[reserved] = (byte)length;
            return;
        }

        int extra = Encoder.VarintLength((ulong)length) - 1;
        Append(extra);
        data.AsSpan(start, length).CopyTo(data.AsSpan(start + extra));
        Encoder.WriteVarint(data.AsSpan(reserved), (ulong)length);
    }

    /// <summary>Empties the output for reuse, keeping its storage.</summary>
    public void Reset() => Length = 0;

    public byte[] ToArray() => Written.ToArray();

    public void Dispose()
    {
        byte[] old = data;
        data = [];
        Length = 0;
        if (old.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(old);
        }
    }

    private void AppendLongVarint(ulong value)
    {
        int length = Encoder.VarintLength(value);
        Encoder.WriteVarint(Append(length), value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(long needed)
    {
        if (needed > Array.MaxLength)
        {
            throw ProtobufException.TooLarge();
        }

        long size = Math.Min(Math.Max(needed, (long)data.Length * 2), Array.MaxLength);
        byte[] bigger = ArrayPool<byte>.Shared.Rent((int)size);
        data.AsSpan(0, Length).CopyTo(bigger);
        if (data.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(data);
        }

        data = bigger;
    }
}
