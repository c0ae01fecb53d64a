namespace Gale;

/// <summary>The encodings a clip may come in.</summary>
internal enum AudioFormat
{
    Wav,
    OggVorbis,
}
