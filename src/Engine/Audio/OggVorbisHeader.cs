using System.Buffers.Binary;

namespace Gale;

/// <summary>
/// Reads an Ogg Vorbis file's channels and sample rate from its identification header and its length from the
/// granule position (the sample count) of the stream's last page, walking the pages without decoding any audio.
/// A page cut off at the end of the file is left out; anything else that breaks the page structure is refused.
/// </summary>
internal static class OggVorbisHeader
{
    private const int PageHeader = 27;
    private const byte BeginningOfStream = 0x02;

    public static AudioClipInfo Read(string name, ReadOnlySpan<byte> data)
    {
        int channels = 0, frequency = 0;
        uint serial = 0;
        bool found = false;
        long lastGranule = 0;
        int at = 0;
        while (at < data.Length)
        {
            if (data.Length - at < PageHeader || data.Length - at < PageHeader + data[at + 26])
            {
                break;
            }

            ReadOnlySpan<byte> page = data[at..];
            if (!page.StartsWith("OggS"u8) || page[4] != 0)
            {
                throw Bad(name, $"has a damaged page at byte {at}");
            }

            byte type = page[5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            int segments = page[26];
            int bodyLength = 0;
            for (int i = 0; i < segments; i++)
            {
                bodyLength += page[PageHeader + i];
            }

            int body = PageHeader + segments;
            if (page.Length < body + bodyLength)
            {
                break;
            }

            if (!found && (type & BeginningOfStream) != 0 && IsIdentification(page.Slice(body, bodyLength)))
            {
                ReadOnlySpan<byte> id = page.Slice(body, bodyLength);
                channels = id[11];
                frequency = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(id[12..]), int.MaxValue);
                serial = pageSerial;
                found = true;
            }
            else if (found && pageSerial == serial && granule >= 0)
            {
                // -1 marks a page on which no packet ends.
                lastGranule = granule;
            }

            at += body + bodyLength;
        }

        if (!found)
        {
            throw Bad(name, "has no Vorbis stream (another codec, or a damaged first page)");
        }

        if (channels == 0 || frequency == 0)
        {
            throw Bad(name, $"declares {channels} channels at {frequency} Hz");
        }

        return new AudioClipInfo(AudioFormat.OggVorbis, channels, frequency, lastGranule);
    }

    /// <summary>Packet type 1, "vorbis", then version, channels, rate and the rest: 30 bytes.</summary>
    private static bool IsIdentification(ReadOnlySpan<byte> packet)
        => packet.Length >= 30 && packet[0] == 1 && packet[1..7].SequenceEqual("vorbis"u8);

    private static InvalidDataException Bad(string name, string what) => new($"the Ogg clip '{name}' {what}");
}
