namespace Engine;

/// <summary>The desktop window. Raylib ends the process when it finds no display, so the display is checked first.</summary>
public sealed class WindowBackend : IRenderBackend
{
    private WindowBackend()
    {
    }

    public bool IsHeadless => false;

    public int Width => 0;

    public int Height => 0;

    public bool ShouldClose => true;

    /// <summary>Opens the window, or says why it cannot.</summary>
    public static bool TryCreate(int width, int height, string title, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out WindowBackend? window, out string reason)
    {
        window = null;
        reason = "the window backend is not built yet";
        return false;
    }

    public InputState PollInput() => InputState.None;

    public void Present(DrawList list)
    {
    }

    public void SaveScreenshot(string path)
    {
    }

    public Vector2 Measure(string text, float fontSize, bool bold) => HeadlessBackend.EstimateText(text, fontSize);

    public void Dispose()
    {
    }
}
