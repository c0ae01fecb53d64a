using System.Buffers.Binary;
using System.Text;

namespace Bench.Codec;

/// <summary>The lower-bound coder's output: a span it knows is large enough, so no write checks for room.</summary>
internal ref struct SpanWriter(Span<byte> bytes)
{
    private readonly Span<byte> bytes = bytes;

    public int Position { get; private set; }

    public readonly ReadOnlySpan<byte> Written => bytes[..Position];

    public void Key(int field, int wireType) => Varint((ulong)(field << 3 | wireType));

    public void Varint(ulong v)
    {
        while (v >= 0x80)
        {
            bytes[Position++] = (byte)(v | 0x80);
            v >>= 7;
        }

        bytes[Position++] = (byte)v;
    }

    public void ZigZag(long n) => Varint((ulong)((n << 1) ^ (n >> 63)));

    public void Float(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(bytes[Position..], v);
        Position += 4;
    }

    public void Double(double v)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(bytes[Position..], v);
        Position += 8;
    }

    public void Bool(bool v) => bytes[Position++] = v ? (byte)1 : (byte)0;

    public void String(string s)
    {
        int length = Encoding.UTF8.GetByteCount(s);
        Varint((ulong)length);
        Position += Encoding.UTF8.GetBytes(s, bytes[Position..]);
    }

    public void Bytes(ReadOnlySpan<byte> utf8)
    {
        Varint((ulong)utf8.Length);
        utf8.CopyTo(bytes[Position..]);
        Position += utf8.Length;
    }

    /// <summary>Reserves the one length byte of a record the coder knows to be shorter than 128 bytes.</summary>
    public int Reserve() => Position++;

    public readonly void Close(int reserved) => bytes[reserved] = (byte)(Position - reserved - 1);
}
