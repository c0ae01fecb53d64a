using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Gale;

/// <summary>
/// The desktop window, drawn by raylib. Raylib ends the process when it finds no display, so
/// <see cref="TryCreate"/> checks the display first and refuses with the reason instead.
/// </summary>
public sealed unsafe class WindowBackend : IRenderBackend, IClipboard
{
    private static bool open;

    // Raylib is not made to start twice in one process: after CloseWindow, a later InitWindow now and then crashes in
    // its GL set-up (seen on a loaded machine under a virtual display). So the native window, once made, lives as
    // long as the process: disposing a backend hides it and lets go of its GL context, and the next TryCreate takes
    // the context on its own thread and shows the window again at its new size.
    private static bool nativeWindow;

    private readonly WindowFont font;
    private readonly List<Rect> clips = [];
    private readonly HashSet<Texture2D> uploaded = [];
    private readonly Action<Texture2D> release;
    private DrawList? presented;
    private RaylibAudio? audio;
    private bool disposed;

    private WindowBackend(WindowFont font)
    {
        this.font = font;
        release = Release;
    }

    public bool IsHeadless => false;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool ShouldClose => disposed || Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window (or shows the process's window again, at this size), or says why it cannot. One backend
    /// exists at a time.
    /// </summary>
    public static bool TryCreate(int width, int height, string title, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out WindowBackend? window, out string reason)
    {
        window = null;
        if (width <= 0 || height <= 0)
        {
            reason = $"the window size {width}x{height} is not positive";
            return false;
        }

        if (open)
        {
            reason = "a window is already open in this process";
            return false;
        }

        if (nativeWindow)
        {
            if (!GlxContext.Acquire())
            {
                reason = "the window's GL context cannot be made current on this thread";
                return false;
            }

            Raylib.SetWindowTitle(title ?? string.Empty);
            Raylib.SetWindowSize(width, height);

            // Centred again, as a new window would be: kept where the last, differently sized one stood, part of it
            // could lie off the screen, where it neither draws nor takes the pointer.
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(
                Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2),
                Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        else
        {
            if (!DisplayProbe.IsUsable(out reason))
            {
                return false;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

            // No vsync hint and no target rate: the frame loop paces itself, because a virtual display ignores vsync.
            // The window may be resized; the player reads the new size each frame.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title ?? string.Empty);
            if (!Raylib.IsWindowReady())
            {
                reason = "the renderer could not open a window or an OpenGL context on this display";
                return false;
            }

            Raylib.SetTargetFPS(0);
            Raylib.SetExitKey(KeyboardKey.Null);
            GlxContext.Capture();
            nativeWindow = true;
        }

        open = true;
        window = new WindowBackend(WindowFont.Load(out string? warning));
        if (warning is not null)
        {
            Log.Warning(warning);
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>Whether text is drawn with a face that covers Chinese (false: the built-in Latin font).</summary>
    public bool HasCjkFont => font.HasCjkFace;

    public InputState PollInput()
    {
        if (disposed)
        {
            return InputState.None;
        }

        // Raylib gathers events when a frame is shown; this only reads what it gathered.
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        string typed = string.Empty;
        int ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            var text = new System.Text.StringBuilder();
            for (; ch != 0; ch = Raylib.GetCharPressed())
            {
                if (System.Text.Rune.IsValid(ch))
                {
                    text.Append(new System.Text.Rune(ch).ToString());
                }
            }

            typed = text.ToString();
        }

        byte held = 0, pressed = 0, released = 0;
        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            var button = (MouseButton)b;
            held |= Raylib.IsMouseButtonDown(button) ? (byte)(1 << b) : (byte)0;
            pressed |= Raylib.IsMouseButtonPressed(button) ? (byte)(1 << b) : (byte)0;
            released |= Raylib.IsMouseButtonReleased(button) ? (byte)(1 << b) : (byte)0;
        }

        UInt128 keysHeld = UInt128.Zero, keysPressed = UInt128.Zero, keysReleased = UInt128.Zero;
        int[] codes = RaylibKeys.Codes;
        for (int k = 1; k < codes.Length; k++)
        {
            var key = (KeyboardKey)codes[k];
            UInt128 bit = UInt128.One << k;
            keysHeld |= Raylib.IsKeyDown(key) ? bit : UInt128.Zero;
            keysPressed |= Raylib.IsKeyPressed(key) ? bit : UInt128.Zero;
            keysReleased |= Raylib.IsKeyReleased(key) ? bit : UInt128.Zero;
        }

        // Raylib's key states miss a key that went down and up again within one frame; its queue of pressed keys
        // keeps it, so such a tap reads as pressed and released in the same frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)RaylibKeys.KeyOf.Length && RaylibKeys.KeyOf[code] is var k and not 0)
            {
                UInt128 bit = UInt128.One << k;
                keysPressed |= bit;
                keysReleased |= (keysHeld & bit) == UInt128.Zero ? bit : UInt128.Zero;
            }
        }

        return new InputState(new Vector2(m.X, m.Y), Raylib.GetMouseWheelMove(), typed, held, pressed, released, keysHeld, keysPressed, keysReleased);
    }

    public void Present(DrawList list)
    {
        if (disposed)
        {
            return;
        }

        // The player leaves the list as presented until its next frame, so the screenshot can draw it again.
        presented = list;
        Raylib.BeginDrawing();
        Render(list);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the last frame again into the back buffer and saves that. Reading the screen after the frame was
    /// shown would read a swapped-out buffer, and the renderer's own screenshot ignores the directory of the path.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(disposed, this);
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }

        Raylib.BeginDrawing();
        Render(presented ?? new DrawList());
        Rlgl.DrawRenderBatchActive();
        Image shot = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(shot, full);
        Raylib.UnloadImage(shot);
        Raylib.EndDrawing();
        if (!saved)
        {
            throw new IOException($"could not write the screenshot {full}");
        }
    }

    public string GetClipboardText() => disposed ? string.Empty : Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text)
    {
        if (!disposed)
        {
            Raylib.SetClipboardText(text ?? string.Empty);
        }
    }

    /// <summary>Starts raylib's audio device the first time it is asked for; null, with the reason, when it does not start.</summary>
    internal IAudioBackend? OpenAudio(out string reason)
    {
        reason = string.Empty;
        if (audio is not null)
        {
            return audio;
        }

        if (disposed)
        {
            reason = "the window is closed";
            return null;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "the audio device did not start (no sound card or sound server)";
            return null;
        }

        return audio = new RaylibAudio();
    }

    public Vector2 Measure(string text, float fontSize, bool bold)
        => disposed ? HeadlessBackend.EstimateText(text, fontSize) : font.Measure(text, fontSize, bold);

    private void Render(DrawList list)
    {
        // Rasterise every new glyph of the frame first, so that each atlas is repacked once at most. The loops
        // read the commands in place: copying each out would cost more than drawing a sprite.
        ReadOnlySpan<DrawCommand> all = list.Span;
        foreach (ref readonly DrawCommand c in all)
        {
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text))
            {
                font.Require(c.Text, c.FontSize);
            }
        }

        font.Pack();
        Raylib.ClearBackground(ToColor(list.ClearColor));
        var screen = new Rect(0, 0, Width, Height);
        clips.Clear();
        foreach (ref readonly DrawCommand c in all)
        {
            switch (c.Kind)
            {
                case DrawKind.FillRect:
                    Raylib.DrawRectangleRec(ToRectangle(c.Rect), ToColor(c.Color));
                    break;
                case DrawKind.StrokeRect:
                    Raylib.DrawRectangleLinesEx(ToRectangle(c.Rect), c.Thickness, ToColor(c.Color));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    font.Draw(c.Text, c.Rect.X, c.Rect.Y, c.FontSize, ToColor(c.Color), c.Bold, clips.Count > 0 ? clips[^1] : screen);
                    break;
                case DrawKind.Texture when c.Texture is { IsDestroyed: false } t:
                    DrawTexture(t, c.Rect, c.Color);
                    break;
                case DrawKind.Sprite when c.Texture is { IsDestroyed: false } t:
                    DrawSprite(t, c);
                    break;
                case DrawKind.PushClip:
                    PushClip(c.Rect);
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
        }

        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private void PushClip(Rect r)
    {
        // Nested clips intersect, as the GUI expects of a scroll view inside a window.
        if (clips.Count > 0)
        {
            Rect outer = clips[^1];
            float x = System.Math.Max(r.X, outer.X), y = System.Math.Max(r.Y, outer.Y);
            float xMax = System.Math.Min(r.XMax, outer.XMax), yMax = System.Math.Min(r.YMax, outer.YMax);
            r = new Rect(x, y, System.Math.Max(0f, xMax - x), System.Math.Max(0f, yMax - y));
        }

        clips.Add(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0)
        {
            Scissor(clips[^1]);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Scissor(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = System.Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = System.Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void DrawTexture(Texture2D texture, Rect rect, Gale.Color tint)
    {
        if (texture.GpuHandle is not RlTexture gpu)
        {
            gpu = Upload(texture);
        }

        var src = new Rectangle(0, 0, gpu.Width, gpu.Height);
        Raylib.DrawTexturePro(gpu, src, ToRectangle(rect), System.Numerics.Vector2.Zero, 0f, ToColor(tint));
    }

    private void DrawSprite(Texture2D texture, in DrawCommand c)
    {
        if (texture.GpuHandle is not RlTexture gpu)
        {
            gpu = Upload(texture);
        }

        // Consecutive sprites of one texture end up in one of raylib's vertex batches.
        Raylib.DrawTexturePro(gpu, ToRectangle(c.Source), ToRectangle(c.Rect), new System.Numerics.Vector2(c.Origin.X, c.Origin.Y), c.Rotation, ToColor(c.Color));
    }

    private RlTexture Upload(Texture2D texture)
    {
        RlTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        texture.GpuHandle = gpu;
        texture.Released += release;
        uploaded.Add(texture);
        return gpu;
    }

    private void Release(Texture2D texture)
    {
        texture.Released -= release;
        uploaded.Remove(texture);
        if (!disposed && texture.GpuHandle is RlTexture gpu)
        {
            Raylib.UnloadTexture(gpu);
        }

        texture.GpuHandle = null;
    }

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToColor(Gale.Color c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        foreach (Texture2D t in uploaded.ToArray())
        {
            Release(t);
        }

        font.Dispose();
        if (audio is not null)
        {
            audio.Close();
            Raylib.CloseAudioDevice();
            audio = null;
        }

        disposed = true;
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        GlxContext.Release();
        open = false;
    }
}
