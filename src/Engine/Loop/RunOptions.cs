namespace Gale;

/// <summary>How one run of the frame loop is set up, from the engine's settings.</summary>
public sealed record RunOptions(bool Headless, int Frames, string? ScreenshotPath, int Width = 1280, int Height = 720, string Title = "vudo")
{
    public static RunOptions From(Settings s) => new(
        s.Get(EngineSettings.Headless),
        s.Get(EngineSettings.Frames),
        s.Get(EngineSettings.Screenshot),
        s.Get(EngineSettings.Width),
        s.Get(EngineSettings.Height),
        s.Get(EngineSettings.Title) ?? "vudo");
}
