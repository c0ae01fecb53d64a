namespace Gale;

/// <summary>The screen the game draws on, and whether it may dim and sleep.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that follows the system's setting.</summary>
    public const int SystemSetting = -2;

    public static int Width => Player.Current.Backend.Width;

    public static int Height => Player.Current.Backend.Height;

    public static int SleepTimeout { get; set; } = SystemSetting;
}
