namespace Gale;

/// <summary>
/// Plays a clip on its object: <see cref="Play"/> from the start, <see cref="Pause"/> and <see cref="UnPause"/>,
/// <see cref="Stop"/>, optionally in a loop, at a volume. The source keeps the play time itself, in real (unscaled)
/// seconds, so a clip plays for its length with and without an audio device; at the end of a clip that does not
/// loop the source stops and its time goes back to 0. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private IAudioVoice? voice;
    private double time;
    private int startedInFrame = -1;
    private bool loop;
    private float volume = 1f;

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (value == clip)
            {
                return;
            }

            Stop();
            voice?.Dispose();
            voice = null;
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>From 0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Maths.Clamp01(value);
            voice?.SetVolume(volume);
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip; setting it moves there (kept inside the clip).</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            time = clip is null ? 0 : System.Math.Clamp(value, 0, clip.LengthSeconds);
            voice?.Seek((float)time);
        }
    }

    /// <summary>Plays the clip from its start; without a live clip nothing plays, nor on a disabled source (which says so in the log).</summary>
    public void Play()
    {
        if (clip is not { IsDestroyed: false } || IsDestroyed)
        {
            return;
        }

        // A disabled source gets no updates, so it would count as playing for ever.
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"the audio source on '{Name}' cannot play '{clip.Name}': it is disabled or its object is inactive");
            return;
        }

        if (voice is null)
        {
            voice = Player.Current.Audio.CreateVoice(clip);
            voice.Loop = loop;
            voice.SetVolume(volume);
        }

        time = 0;
        IsPaused = false;
        IsPlaying = true;
        startedInFrame = Player.Current.FrameCount;
        voice.Play();
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
            voice?.Pause();
        }
    }

    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
            startedInFrame = Player.Current.FrameCount;
            voice?.Resume();
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        time = 0;
        voice?.Stop();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || voice is null || clip is null)
        {
            return;
        }

        if (clip.IsDestroyed)
        {
            Stop();
            return;
        }

        // The frame that started the clip already measured its time before the start.
        if (startedInFrame != Player.Current.FrameCount)
        {
            time += Player.Current.UnscaledDeltaTime;
        }

        double length = clip.LengthSeconds;
        if (time >= length)
        {
            if (!loop || length <= 0)
            {
                Stop();
                return;
            }

            time %= length;
        }

        voice.Update();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
