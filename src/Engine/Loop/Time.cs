namespace Gale;

/// <summary>Frame timing of the running player, read on the main thread.</summary>
public static class Time
{
    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime => (float)Player.Current.DeltaTime;

    /// <summary>Real seconds the last frame took, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => (float)Player.Current.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the player started, at the start of this frame.</summary>
    public static float TimeSinceStart => (float)Player.Current.Time;

    /// <summary>Real seconds since the player started, at the start of this frame.</summary>
    public static float UnscaledTime => (float)Player.Current.UnscaledTime;

    /// <summary>Real seconds since the player started, read now.</summary>
    public static float RealtimeSinceStartup => (float)Player.Current.RealtimeSinceStartup;

    public static int FrameCount => Player.Current.FrameCount;

    public static float TimeScale
    {
        get => (float)Player.Current.TimeScale;
        set => Player.Current.TimeScale = System.Math.Max(0f, value);
    }
}
