using System.Buffers;

namespace Zendra.Protobuf;

/// <summary>
/// A growable output for the encoder. Storage comes from the shared array pool, because every nested message and
/// every repeated record gets an output of its own and these are short-lived; dispose it to give the storage back.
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
