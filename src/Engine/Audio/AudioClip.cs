namespace Gale;

/// <summary>
/// A sound: a WAV (integer or float PCM) or Ogg Vorbis file held in memory, loaded from a bundle or made from bytes.
/// Its length and format come from the file's headers; the audio device decodes it when a source plays it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly AudioClipInfo info;

    /// <summary>A clip of the bytes of a WAV or Ogg Vorbis file. The clip keeps the array: do not change it afterwards.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or their headers are damaged; the message names the clip.</exception>
    public AudioClip(string name, byte[] data)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        info = AudioClipInfo.Read(name, data);
        Data = data;
    }

    /// <summary>The length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>Sample frames per second.</summary>
    public int Frequency => info.Frequency;

    public int Channels => info.Channels;

    /// <summary>The length in sample frames (one sample of every channel).</summary>
    public int Samples => (int)System.Math.Min(info.Frames, int.MaxValue);

    internal double LengthSeconds => info.Frames / (double)info.Frequency;

    internal AudioFormat Format => info.Format;

    internal byte[] Data { get; }

    internal override void DestroyNow() => IsDestroyed = true;
}
