using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Fuzz;

/// <summary>
/// Codec bodies under the fixed server descriptors: byte 0 picks the message, the rest is the body. Seeds are
/// encoded from generated messages, then mutated; some are hand-made: nested past the limit, packed records of
/// many thousands of values, or fields of any wire type.
/// </summary>
internal static class CodecInputs
{
    /// <summary>The server's descriptors, by message name.</summary>
    public static readonly JsonObject ServerSet = Fixtures.Unwrapped(Fixtures.ServerProtos());

    /// <summary>An encoder over the server's descriptors, which makes what the server would send.</summary>
    public static readonly Zendra.Protobuf.Protobuf ServerSide = new(ServerSet, ServerSet);

    public static byte[] Body(Random r)
    {
        int route = r.Next(Fixtures.DecodeRoutes.Length);
        byte[] body = r.Next(20) switch
        {
            0 => DeepBytes(r, r.Next(90, 160)),
            1 => Packed(r),
            < 10 => Encoded(r, Fixtures.DecodeRoutes[route]),
            _ => Fields(r),
        };
        return [(byte)(route + (Fixtures.DecodeRoutes.Length * r.Next(64))), .. Bytes.Mutate(r, body)];
    }

    /// <summary>The codec bytes of a generated message of <paramref name="type"/>, or noise when it cannot be encoded.</summary>
    public static byte[] Encoded(Random r, string type)
    {
        JsonObject message = type == "deep" && r.Next(3) == 0 ? JsonInputs.DeepChain(r.Next(1, 99)) : JsonInputs.Message(r, ServerSet, type, 4);
        try
        {
            return ServerSide.encode(type, message) ?? [];
        }
        catch (ProtobufException)
        {
            return Bytes.Noise(r, 20);
        }
    }

    /// <summary>The "deep" message holding itself <paramref name="levels"/> times, written by hand so the limit can be passed.</summary>
    private static byte[] DeepBytes(Random r, int levels)
    {
        byte[] inner = [0x10, (byte)r.Next(128)];
        for (int i = 0; i < levels; i++)
        {
            inner = [0x0A, .. Bytes.Varint((ulong)inner.Length), .. inner];
        }

        return inner;
    }

    /// <summary>Packed records of the "packed" message, up to tens of thousands of values each.</summary>
    private static byte[] Packed(Random r)
    {
        var bytes = new List<byte>();
        for (int field = 1; field <= 4; field++)
        {
            int count = r.Next(4) == 0 ? r.Next(1000, 60_000) : r.Next(0, 20);
            var record = new List<byte>();
            for (int i = 0; i < count; i++)
            {
                switch (field)
                {
                    case 1 or 2:
                        record.AddRange(Bytes.Varint((ulong)r.NextInt64()));
                        break;
                    case 3:
                        record.AddRange(BitConverter.GetBytes(r.NextDouble()));
                        break;
                    default:
                        record.Add((byte)r.Next(2));
                        break;
                }
            }

            bytes.Add((byte)((field << 3) | 2));
            bytes.AddRange(Bytes.Varint((ulong)record.Count));
            bytes.AddRange(record);
        }

        return [.. bytes];
    }

    /// <summary>Fields of any number and wire type with values of any shape, some cut short.</summary>
    private static byte[] Fields(Random r)
    {
        var bytes = new List<byte>();
        int fields = r.Next(0, 10);
        for (int i = 0; i < fields; i++)
        {
            int id = r.Next(0, 8), wire = r.Next(0, 6);
            bytes.Add((byte)((id << 3) | wire));
            switch (r.Next(4))
            {
                case 0:
                    bytes.AddRange(Bytes.Varint(r));
                    break;
                case 1:
                    int length = r.Next(0, 12);
                    bytes.Add((byte)length);
                    bytes.AddRange(Bytes.Noise(r, length, exact: true));
                    break;
                case 2:
                    bytes.AddRange(Bytes.Noise(r, 8, exact: true));
                    break;
                default:
                    byte[] inner = [0x0A, 0x02, 0x10, (byte)r.Next(256)];
                    bytes.Add((byte)(inner.Length + r.Next(-1, 2)));
                    bytes.AddRange(inner);
                    break;
            }
        }

        return [.. bytes];
    }
}
