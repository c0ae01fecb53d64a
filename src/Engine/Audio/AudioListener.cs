namespace Gale;

/// <summary>The ear of the scene: the volume everything is heard at.</summary>
public static class AudioListener
{
    /// <summary>The master volume from 0 (silent) to 1 (full), applied over each source's own.</summary>
    public static float Volume
    {
        get => Player.Current.Audio.Volume;
        set => Player.Current.Audio.Volume = value;
    }
}
