/*
 * Times the descriptor-driven codec and a hand-written encoder and decoder on one sample message.
 * Run holds the message as a Typical for the hand-written side and as JSON for the codec, checks
 * that both encoders give the same bytes, then times four operations with Measure.Run. HandWrite
 * and HandRead walk a span with a position passed by reference, which Key, Varint and Read move
 * on, so the order of calls is the order of bytes. The descriptors, Typical, Sample, AsJson,
 * HandWrite and HandRead list the same fields and have to change together.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Bench;

/// <summary>
/// The descriptor-driven codec against a hand-written span encoder and decoder of the same message, both run here:
/// the ratio is the price of interpreting JSON descriptors and building JSON objects.
/// </summary>
public static class CodecBench
{
    /// <summary>
    /// The ids must match the numbers HandWrite passes to Key and the cases of HandRead. The
    /// largest key is 13 &lt;&lt; 3 | 2 = 106, so a key takes one varint byte.
    /// </summary>
    private const string Descriptors = """
        {
          "Typical": { "fields": {
            "a": { "type": "uint32", "id": 1 }, "b": { "type": "uint32", "id": 2 }, "c": { "type": "uint32", "id": 3 },
            "d": { "type": "int32", "id": 4 }, "e": { "type": "sint32", "id": 5 }, "f": { "type": "uint64", "id": 6 },
            "g": { "type": "int64", "id": 7 }, "h": { "type": "float", "id": 8 }, "i": { "type": "double", "id": 9 },
            "j": { "type": "bool", "id": 10 }, "name": { "type": "string", "id": 11 }, "pos": { "type": "Pos", "id": 12 },
            "items": { "type": "uint32", "id": 13, "rule": "repeated" } } },
          "Pos": { "fields": { "x": { "type": "int32", "id": 1 }, "y": { "type": "int32", "id": 2 } } }
        }
        """;

    private sealed class Typical
    {
        public uint A, B, C;
        public int D, E;
        public ulong F;
        public long G;
        public float H;
        public double I;
        public bool J;
        public string Name = "";
        public int X, Y;
        public uint[] Items = [];
    }

    public static void Run()
    {
        var protos = JsonNode.Parse(Descriptors)!.AsObject();
        var codec = new Protobuf(protos, protos.DeepClone().AsObject());
        Typical message = Sample();
        JsonObject body = AsJson(message);

        // The sample encodes to 108 bytes, so 256 leaves room. The hand-written encoder reuses
        // this buffer and allocates no output array.
        byte[] scratch = new byte[256];
        int handLength = HandWrite(scratch, message);
        byte[] bytes = codec.encode("Typical", body)!;
        // The encoders are compared byte for byte, the hand-written decoder by its item count,
        // which is 20 in Sample.
        if (!scratch.AsSpan(0, handLength).SequenceEqual(bytes) || HandRead(bytes).Items.Length != 20)
        {
            throw new InvalidOperationException("the hand-written encoder and the codec disagree; the comparison would be meaningless");
        }

        const int n = 200_000;
        Measure.Result encode = Measure.Run(() => codec.encode("Typical", body), n);
        Measure.Result handEncode = Measure.Run(() => HandWrite(scratch, message), n);
        Measure.Result decode = Measure.Run(() => codec.decode("Typical", bytes), n);
        Measure.Result handDecode = Measure.Run(() => HandRead(bytes), n);

        Console.WriteLine($"codec: typical message of {bytes.Length} bytes (10 scalars, a string, a nested message, 20 packed values)");
        Measure.Print("codec: encode", encode);
        Measure.Print("codec: hand-written span encode", handEncode);
        Measure.Print("codec: decode", decode);
        Measure.Print("codec: hand-written span decode", handDecode);
        Measure.Ratio("codec: encode time / hand-written", encode.NanosPerOp / handEncode.NanosPerOp, "reported");
        Measure.Ratio("codec: decode time / hand-written", decode.NanosPerOp / handDecode.NanosPerOp, "reported");
    }

    private static Typical Sample()
    {
        // Values run from 0 to 703 in steps of 37: the first four take one varint byte and the
        // other sixteen take two, so both lengths occur.
        var items = new uint[20];
        for (int k = 0; k < items.Length; k++)
        {
            items[k] = (uint)(k * 37);
        }

        return new Typical
        {
            A = 150, B = 3, C = 70_000, D = -20, E = 12_345, F = 1_234_567_890_123, G = -987_654_321, H = 1.5f, I = 3.25, J = true,
            Name = "player-one 玩家", X = -5, Y = 300, Items = items,
        };
    }

    /// <summary>The body as a script hands it over: numbers are doubles.</summary>
    private static JsonObject AsJson(Typical m) => new()
    {
        ["a"] = (double)m.A, ["b"] = (double)m.B, ["c"] = (double)m.C, ["d"] = (double)m.D, ["e"] = (double)m.E,
        ["f"] = (double)m.F, ["g"] = (double)m.G, ["h"] = (double)m.H, ["i"] = m.I, ["j"] = m.J, ["name"] = m.Name,
        ["pos"] = new JsonObject { ["x"] = (double)m.X, ["y"] = (double)m.Y },
        ["items"] = new JsonArray([.. m.Items.Select(v => (JsonNode?)JsonValue.Create((double)v))]),
    };

    /// <summary>
    /// Writes the fields in ascending id order and returns the length used. The order must be the
    /// codec's, since Run compares the bytes.
    /// </summary>
    private static int HandWrite(Span<byte> s, Typical m)
    {
        int p = 0;
        Key(s, ref p, 1, 0); Varint(s, ref p, m.A);
        Key(s, ref p, 2, 0); Varint(s, ref p, m.B);
        Key(s, ref p, 3, 0); Varint(s, ref p, m.C);
        // int32 and int64 are zigzagged here like sint32, where standard protobuf writes plain
        // varints; Run's comparison holds only if the codec does the same.
        Key(s, ref p, 4, 0); Varint(s, ref p, ZigZag(m.D));
        Key(s, ref p, 5, 0); Varint(s, ref p, ZigZag(m.E));
        Key(s, ref p, 6, 0); Varint(s, ref p, m.F);
        Key(s, ref p, 7, 0); Varint(s, ref p, ZigZag(m.G));
        // The BinaryPrimitives calls do not move p, so the four bytes here and the eight on the
        // next line are added by hand.
        Key(s, ref p, 8, 5); BinaryPrimitives.WriteSingleLittleEndian(s[p..], m.H); p += 4;
        Key(s, ref p, 9, 1); BinaryPrimitives.WriteDoubleLittleEndian(s[p..], m.I); p += 8;
        Key(s, ref p, 10, 0); s[p++] = m.J ? (byte)1 : (byte)0;
        // The prefix counts UTF-8 bytes, not chars: the sample name has 13 chars but 17 bytes.
        Key(s, ref p, 11, 2); Varint(s, ref p, (ulong)Encoding.UTF8.GetByteCount(m.Name)); p += Encoding.UTF8.GetBytes(m.Name, s[p..]);
        Key(s, ref p, 12, 2);
        // The length precedes the content, so it is worked out first: two one-byte keys plus the
        // values. X = -5 takes one byte and Y = 300 two, which makes 5.
        int posLength = 2 + Size(ZigZag(m.X)) + Size(ZigZag(m.Y));
        Varint(s, ref p, (ulong)posLength);
        Key(s, ref p, 1, 0); Varint(s, ref p, ZigZag(m.X));
        Key(s, ref p, 2, 0); Varint(s, ref p, ZigZag(m.Y));
        Key(s, ref p, 13, 2);
        // Packed values share one key and one length in bytes, so a first pass sums the sizes (4 +
        // 16 * 2 = 36 for the sample) and a second writes.
        int packed = 0;
        foreach (uint v in m.Items)
        {
            packed += Size(v);
        }

        Varint(s, ref p, (ulong)packed);
        foreach (uint v in m.Items)
        {
            Varint(s, ref p, v);
        }

        return p;
    }

    /// <summary>
    /// Expects the layout HandWrite produces: the wire type is shifted away and the field number
    /// alone selects how a value is read.
    /// </summary>
    private static Typical HandRead(ReadOnlySpan<byte> s)
    {
        var m = new Typical();
        int p = 0;
        while (p < s.Length)
        {
            int field = (int)(Read(s, ref p) >> 3);
            switch (field)
            {
                case 1: m.A = (uint)Read(s, ref p); break;
                case 2: m.B = (uint)Read(s, ref p); break;
                case 3: m.C = (uint)Read(s, ref p); break;
                case 4: m.D = (int)UnZigZag(Read(s, ref p)); break;
                case 5: m.E = (int)UnZigZag(Read(s, ref p)); break;
                case 6: m.F = Read(s, ref p); break;
                case 7: m.G = UnZigZag(Read(s, ref p)); break;
                case 8: m.H = BinaryPrimitives.ReadSingleLittleEndian(s[p..]); p += 4; break;
                case 9: m.I = BinaryPrimitives.ReadDoubleLittleEndian(s[p..]); p += 8; break;
                case 10: m.J = s[p++] != 0; break;
                case 11:
                    int length = (int)Read(s, ref p);
                    m.Name = Encoding.UTF8.GetString(s.Slice(p, length));
                    p += length;
                    break;
                case 12:
                    // Operands are evaluated left to right, so Read has moved p past the length
                    // before p is added; swapped, the end would come out too small.
                    int end = (int)Read(s, ref p) + p;
                    while (p < end)
                    {
                        if (Read(s, ref p) >> 3 == 1) m.X = (int)UnZigZag(Read(s, ref p));
                        else m.Y = (int)UnZigZag(Read(s, ref p));
                    }

                    break;
                case 13:
                    int recordEnd = (int)Read(s, ref p) + p;
                    var items = new List<uint>(20);
                    while (p < recordEnd)
                    {
                        items.Add((uint)Read(s, ref p));
                    }

                    m.Items = [.. items];
                    break;
            }
        }

        return m;
    }

    private static void Key(Span<byte> s, ref int p, int field, int wireType) => Varint(s, ref p, (ulong)(field << 3 | wireType));

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the top bit set on all bytes but the last:
    /// 150 becomes 0x96, 0x01, and zero takes one byte.
    /// </summary>
    private static void Varint(Span<byte> s, ref int p, ulong v)
    {
        while (v >= 0x80)
        {
            s[p++] = (byte)(v | 0x80);
            v >>= 7;
        }

        s[p++] = (byte)v;
    }

    /// <summary>
    /// Counts the bytes Varint writes for v and must stay in step with it: 127 gives 1, 128 gives
    /// 2.
    /// </summary>
    private static int Size(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }

        return n;
    }

    /// <summary>
    /// Reverses Varint: a byte below 0x80 ends the number. 0x96, 0x01 gives 22 + (1 &lt;&lt; 7) =
    /// 150.
    /// </summary>
    private static ulong Read(ReadOnlySpan<byte> s, ref int p)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = s[p++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }
    }

    /// <summary>
    /// Keeps small negative numbers short. n &gt;&gt; 63 is 0 or -1, so -20 gives -40 ^ -1 = 39 and
    /// 300 gives 600.
    /// </summary>
    private static ulong ZigZag(long n) => (ulong)((n << 1) ^ (n >> 63));

    /// <summary>
    /// The low bit carries the sign: 39 gives 19 ^ -1 = -20.
    /// </summary>
    private static long UnZigZag(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);
}
