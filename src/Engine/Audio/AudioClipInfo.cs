namespace Gale;

/// <summary>What a clip's headers say: its encoding, its channels, its sample rate and its length in sample frames.</summary>
internal readonly record struct AudioClipInfo(AudioFormat Format, int Channels, int Frequency, long Frames)
{
    /// <summary>Reads the headers of a WAV or Ogg Vorbis file, told apart by their first bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or their headers are damaged; the message names the clip.</exception>
    public static AudioClipInfo Read(string name, ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("RIFF"u8))
        {
            return WavHeader.Read(name, data);
        }

        if (data.StartsWith("OggS"u8))
        {
            return OggVorbisHeader.Read(name, data);
        }

        throw new InvalidDataException($"the audio clip '{name}' is neither a WAV file nor an Ogg Vorbis file");
    }
}
