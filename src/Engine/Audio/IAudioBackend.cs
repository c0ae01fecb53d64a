namespace Gale;

/// <summary>Where sound goes: the machine's audio device, or nowhere.</summary>
internal interface IAudioBackend
{
    /// <summary>A player of one clip for one source.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    void SetMasterVolume(float volume);
}
