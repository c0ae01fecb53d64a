namespace Gale;

/// <summary>
/// A backend that never touches a display or the native renderer. Tests feed it mouse input and read back the
/// last frame's draw list.
/// </summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IRenderBackend, IClipboard
{
    private readonly Queue<InputState> queuedInput = new();
    private string clipboard = string.Empty;

    // Refilled in place each frame, so a headless frame allocates nothing for it.
    private readonly List<DrawCommand> lastFrame = [];

    public bool IsHeadless => true;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool ShouldClose { get; set; }

    /// <summary>The commands of the last presented frame, until the next one is presented.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => lastFrame;

    /// <summary>Input for the next frames, one state per frame; with none queued the mouse is idle.</summary>
    public void QueueInput(InputState state) => queuedInput.Enqueue(state);

    /// <summary>Queues a left click at a point: a press frame, then a release frame.</summary>
    public void QueueClick(Vector2 at)
    {
        QueueInput(new InputState(at, true, true, false, 0f));
        QueueInput(new InputState(at, false, false, true, 0f));
    }

    public InputState PollInput() => queuedInput.Count > 0 ? queuedInput.Dequeue() : InputState.None;

    public void Present(DrawList list)
    {
        lastFrame.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            lastFrame.Add(list.Commands[i]);
        }
    }

    public void SaveScreenshot(string path)
        => throw new NotSupportedException("a headless run has no pixels to save; run with a window to take a screenshot");

    /// <summary>A fixed-pitch estimate: wide (CJK) characters are one em, the rest half an em.</summary>
    public Vector2 Measure(string text, float fontSize, bool bold) => EstimateText(text, fontSize);

    public static Vector2 EstimateText(string text, float fontSize)
    {
        float width = 0f, line = 0f;
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                width = System.Math.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }

            line += ch >= 0x2E80 ? fontSize : fontSize * 0.5f;
        }

        return new Vector2(System.Math.Max(width, line), lines * fontSize * 1.2f);
    }

    public string GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text ?? string.Empty;

    public void Dispose()
    {
    }
}
