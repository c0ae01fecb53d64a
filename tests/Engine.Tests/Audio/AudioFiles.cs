using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Small WAV and Ogg files built in memory: headers as a real writer lays them out, samples as zeros.</summary>
internal static class AudioFiles
{
    public static byte[] Wav(int rate, int channels, int bits, int frames, int formatTag = 1, bool extensible = false, bool listChunkFirst = false, uint? declaredDataSize = null)
    {
        int blockAlign = channels * bits / 8;
        var chunks = new List<byte[]>();
        if (listChunkFirst)
        {
            chunks.Add(Chunk("LIST", Encoding.ASCII.GetBytes("INFOabc"))); // odd length: a pad byte follows
        }

        byte[] fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)(extensible ? 0xFFFE : formatTag));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)formatTag); // the sub-format GUID's first two bytes
        }

        chunks.Add(Chunk("fmt ", fmt));
        byte[] data = Chunk("data", new byte[frames * blockAlign]);
        if (declaredDataSize is { } size)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), size);
        }

        chunks.Add(data);
        byte[] body = [.. "WAVE"u8, .. chunks.SelectMany(c => c)];
        return [.. "RIFF"u8, .. Le32((uint)body.Length), .. body];
    }

    /// <summary>
    /// An Ogg file: the Vorbis identification page, a header page, then one audio page per granule position
    /// (-1 for a page on which no packet ends). <paramref name="otherStream"/> interleaves pages of a second
    /// logical stream whose granules run far ahead.
    /// </summary>
    public static byte[] Ogg(int rate, int channels, long[] granules, bool otherStream = false, string codec = "vorbis")
    {
        var file = new List<byte>();
        byte[] id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes(codec).AsSpan(0, System.Math.Min(6, codec.Length)).CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        id[29] = 1;
        file.AddRange(Page(0x02, 0, 7, 0, id));
        if (otherStream)
        {
            file.AddRange(Page(0x02, 0, 99, 0, [.. "\u0080theora"u8, .. new byte[40]]));
        }

        file.AddRange(Page(0, 0, 7, 1, new byte[300])); // comment and setup headers, spanning two segments
        uint sequence = 2;
        foreach (long granule in granules)
        {
            file.AddRange(Page(0, granule, 7, sequence++, new byte[100]));
            if (otherStream)
            {
                file.AddRange(Page(0, granule * 1000, 99, sequence, new byte[10]));
            }
        }

        return [.. file];
    }

    private static byte[] Page(byte type, long granule, uint serial, uint sequence, byte[] body)
    {
        var lacing = new List<byte>();
        int left = body.Length;
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }

        lacing.Add((byte)left);
        byte[] header = new byte[27];
        "OggS"u8.CopyTo(header);
        header[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), sequence);
        header[26] = (byte)lacing.Count;
        return [.. header, .. lacing, .. body];
    }

    private static byte[] Chunk(string id, byte[] body)
        => [.. Encoding.ASCII.GetBytes(id), .. Le32((uint)body.Length), .. body, .. body.Length % 2 == 1 ? new byte[1] : []];

    private static byte[] Le32(uint v)
    {
        byte[] b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        return b;
    }
}
