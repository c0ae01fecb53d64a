namespace Gale;

/// <summary>
/// Decides whether a window can be opened before the native renderer is asked to: raylib ends the process
/// when it finds no display, so the reason has to be found out here.
/// </summary>
internal static class DisplayProbe
{
    public static bool IsUsable(out string reason)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return X11DisplayProbe.IsUsable(out reason);
        }

        // Windows and macOS always have a desktop session when a user runs the game.
        reason = string.Empty;
        return true;
    }
}
