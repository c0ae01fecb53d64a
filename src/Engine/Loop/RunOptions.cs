namespace Gale;

/// <summary>How one run of the frame loop is set up: from the settings keys "headless", "frames", "screenshot".</summary>
public sealed record RunOptions(bool Headless, int Frames, string? ScreenshotPath, int Width = 1280, int Height = 720, string Title = "vudo")
{
    public static RunOptions From(Settings s) => new(
        s.GetBool("headless"),
        s.GetInt("frames", 0),
        s["screenshot"],
        s.GetInt("width", 1280),
        s.GetInt("height", 720),
        s.Get("title", "vudo"));
}
