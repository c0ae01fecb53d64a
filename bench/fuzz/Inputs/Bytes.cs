namespace Fuzz;

/// <summary>Byte-level pieces of the generators: noise, varints and mutations.</summary>
internal static class Bytes
{
    public static byte[] Noise(Random r, int max, bool exact = false)
    {
        var bytes = new byte[exact ? max : r.Next(0, max + 1)];
        r.NextBytes(bytes);
        return bytes;
    }

    /// <summary>A varint of one to eleven groups: too long and too large ones included.</summary>
    public static byte[] Varint(Random r)
    {
        var bytes = new List<byte>();
        int groups = r.Next(1, 12);
        for (int i = 0; i < groups; i++)
        {
            bytes.Add((byte)(r.Next(128) | (i < groups - 1 ? 0x80 : 0)));
        }

        return [.. bytes];
    }

    public static byte[] Varint(ulong value)
    {
        var bytes = new List<byte>();
        do
        {
            byte group = (byte)(value & 0x7F);
            value >>= 7;
            bytes.Add(value == 0 ? group : (byte)(group | 0x80));
        }
        while (value != 0);
        return [.. bytes];
    }

    /// <summary>Flips, inserts, deletes or truncates a few bytes, or leaves the input as it is; gentle keeps most of a text readable.</summary>
    public static byte[] Mutate(Random r, byte[] input, bool gentle = false)
    {
        if (r.Next(gentle ? 3 : 2) != 0 || input.Length == 0)
        {
            return input;
        }

        var bytes = new List<byte>(input);
        for (int n = r.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            int at = r.Next(bytes.Count);
            switch (r.Next(4))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << r.Next(8));
                    break;
                case 1:
                    bytes.Insert(at, (byte)r.Next(256));
                    break;
                case 2:
                    bytes.RemoveAt(at);
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return [.. bytes];
    }
}
