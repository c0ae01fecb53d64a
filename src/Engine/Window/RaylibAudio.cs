using Raylib_cs;

namespace Gale;

/// <summary>Sound through raylib's audio device, opened once per window and closed with it.</summary>
internal sealed class RaylibAudio : IAudioBackend
{
    private readonly HashSet<RaylibVoice> voices = [];

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new RaylibVoice(clip, this);
        voices.Add(voice);
        return voice;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    internal void Forget(RaylibVoice voice) => voices.Remove(voice);

    /// <summary>Releases every stream while the device is still open; the window closes the device next.</summary>
    public void Close()
    {
        foreach (RaylibVoice voice in voices.ToArray())
        {
            voice.Dispose();
        }
    }
}
