namespace Gale;

/// <summary>Where frames go: a desktop window, or nowhere at all for headless runs and tests.</summary>
public interface IRenderBackend : ITextMeasurer, IDisposable
{
    bool IsHeadless { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    InputState PollInput();

    /// <summary>Turns the frame's draw list into pixels and shows them.</summary>
    void Present(DrawList list);

    /// <summary>Saves the last presented frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
