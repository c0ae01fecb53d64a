namespace Gale;

/// <summary>
/// The player's sound output, opened when a source first plays: raylib's audio when a window is open and the
/// device starts, otherwise the silent backend, with one warning that says why.
/// </summary>
internal sealed class AudioOutput(IRenderBackend display)
{
    private IAudioBackend? backend;
    private float volume = 1f;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Maths.Clamp01(value);
            backend?.SetMasterVolume(volume);
        }
    }

    /// <summary>Whether sound reaches a device; opens the output if no source has yet.</summary>
    public bool IsSilent => Backend is SilentAudio;

    public IAudioVoice CreateVoice(AudioClip clip) => Backend.CreateVoice(clip);

    private IAudioBackend Backend => backend ??= Open();

    private IAudioBackend Open()
    {
        string reason = "a headless run has no audio device";
        IAudioBackend device = (display as WindowBackend)?.OpenAudio(out reason) ?? SilentAudio.Instance;
        if (device is SilentAudio)
        {
            Log.Warning($"no sound: {reason}; audio clips play silently and keep their timing");
        }

        device.SetMasterVolume(volume);
        return device;
    }
}
