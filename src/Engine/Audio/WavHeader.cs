using System.Buffers.Binary;

namespace Gale;

/// <summary>
/// Reads a WAV file's format and the size of its samples from its RIFF chunks, without decoding them. Integer and
/// float PCM are accepted, also in the extensible form; compressed WAV encodings are not.
/// </summary>
internal static class WavHeader
{
    private const int Pcm = 1;
    private const int Float = 3;
    private const int Extensible = 0xFFFE;

    public static AudioClipInfo Read(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data.StartsWith("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            throw Bad(name, "has no RIFF WAVE header");
        }

        int channels = 0, frequency = 0, blockAlign = 0;
        bool sawFormat = false;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            int body = at + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    throw Bad(name, $"has a damaged fmt chunk ({size} bytes)");
                }

                ReadOnlySpan<byte> fmt = data.Slice(body, (int)size);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                if (tag == Extensible && size >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                if (tag is not (Pcm or Float))
                {
                    throw Bad(name, $"is not PCM (format tag 0x{tag:X4})");
                }

                sawFormat = true;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Writers that stream leave the size unset or too large; what the file holds is what plays.
                dataBytes = System.Math.Min(size, available);
                break;
            }

            // Chunks are padded to an even length.
            long next = body + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }

            at = (int)next;
        }

        if (!sawFormat)
        {
            throw Bad(name, "has no fmt chunk before its samples");
        }

        if (channels == 0 || frequency == 0 || blockAlign == 0)
        {
            throw Bad(name, $"declares {channels} channels at {frequency} Hz in blocks of {blockAlign} bytes");
        }

        if (dataBytes < 0)
        {
            throw Bad(name, "has no data chunk");
        }

        return new AudioClipInfo(AudioFormat.Wav, channels, frequency, dataBytes / blockAlign);
    }

    private static InvalidDataException Bad(string name, string what) => new($"the WAV clip '{name}' {what}");
}
