namespace Fuzz;

/// <summary>Received byte streams: packages of every size the transporter meets, cut anywhere.</summary>
internal static class StreamInputs
{
    /// <summary>Byte 0 picks the read size; the rest is the stream.</summary>
    public static byte[] Stream(Random r)
    {
        var bytes = new List<byte> { (byte)r.Next(256) };
        int packages = r.Next(0, 12);
        for (int i = 0; i < packages; i++)
        {
            int length = r.Next(100) switch
            {
                < 40 => 0,
                < 85 => r.Next(1, 64),
                < 95 => r.Next(64, 3000),
                < 99 => r.Next(3000, 12_000),       // over the fuzz transporter's largest body: skipped
                _ => r.Next(12_000, 70_000),
            };
            bytes.Add((byte)r.Next(0, 8));
            bytes.Add((byte)(length >> 16));
            bytes.Add((byte)(length >> 8));
            bytes.Add((byte)length);
            bytes.AddRange(Bytes.Noise(r, length, exact: true));
        }

        switch (r.Next(6))
        {
            case 0 when bytes.Count > 1:
                int cut = r.Next(1, bytes.Count);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 1:
                // A header that promises megabytes and a few bytes of them: what a header alone may cost.
                bytes.AddRange([(byte)r.Next(0, 8), (byte)r.Next(1, 256), (byte)r.Next(256), (byte)r.Next(256)]);
                bytes.AddRange(Bytes.Noise(r, 40));
                break;
            case 2:
                bytes.AddRange(Bytes.Noise(r, 3));
                break;
        }

        return [.. bytes];
    }
}
