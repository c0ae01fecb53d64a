namespace Gale;

/// <summary>The screen the game draws on, and whether it may dim and sleep.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that follows the system's setting.</summary>
    public const int SystemSetting = -2;

    /// <summary>The width in pixels, as of the start of this frame.</summary>
    public static int Width => Player.Current.ScreenWidth;

    /// <summary>The height in pixels, as of the start of this frame.</summary>
    public static int Height => Player.Current.ScreenHeight;

    /// <summary>
    /// Raised at the start of the first frame after the window changed size, before any update; <see cref="Width"/>
    /// and <see cref="Height"/> already give the new size. Handlers belong to the running player.
    /// </summary>
    public static event Action? SizeChanged
    {
        add => Player.Current.ScreenSizeChanged += value;
        remove => Player.Current.ScreenSizeChanged -= value;
    }

    public static int SleepTimeout { get; set; } = SystemSetting;
}
