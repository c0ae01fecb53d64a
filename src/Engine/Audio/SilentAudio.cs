namespace Gale;

/// <summary>The backend for machines without an audio device (and headless runs): clips "play" without a sound.</summary>
internal sealed class SilentAudio : IAudioBackend, IAudioVoice
{
    public static readonly SilentAudio Instance = new();

    public bool Loop
    {
        set { }
    }

    public IAudioVoice CreateVoice(AudioClip clip) => this;

    public void SetMasterVolume(float volume)
    {
    }

    public void Play()
    {
    }

    public void Pause()
    {
    }

    public void Resume()
    {
    }

    public void Stop()
    {
    }

    public void Seek(float seconds)
    {
    }

    public void SetVolume(float volume)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
