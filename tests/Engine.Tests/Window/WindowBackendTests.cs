/*
 * Tests the window backend through what it leaves on screen: text and its measurements, the
 * growing glyph atlas, texture upload and release, clipping, and backends opened on successive
 * threads. Each test gives a paint callback to a Scene component, steps the player so that the
 * callback fills the draw list, and then counts pixels in a screenshot. Callbacks capture locals
 * such as lines and drawTexture, so changing those alters the next frame. The tests end early when
 * there is no display.
 */
using Gale;
using Xunit.Abstractions;

namespace Engine.Tests.Window;

public sealed class WindowBackendTests(ITestOutputHelper output) : EngineFixture
{
    private sealed class Scene : Component, ISceneDrawable
    {
        public Action<DrawList>? Paint;

        public void Draw(DrawList list) => Paint?.Invoke(list);
    }

    [Fact]
    public void Chinese_label_reaches_the_screenshot_in_the_system_cjk_face()
    {
        using WindowBackend? window = WindowSession.Open(output);
        if (window is null)
        {
            return;
        }

        // Stops here with the cause named, since the width and ink checks below only make sense
        // for real ideographs.
        Assert.True(window.HasCjkFont, "no CJK face was loaded; scripts/setup.sh installs fonts-noto-cjk");
        Player player = Player.Reset(Clock, window);
        const string label = "开始检查游戏版本";
        Vector2 size = window.Measure(label, 32f, false);
        // The text box has exactly the measured size, so ink outside it means that measuring and
        // drawing disagree.
        var at = new Rect(40, 40, size.X, size.Y);
        new GameObject("label").AddComponent<Scene>().Paint = list =>
        {
            // The default background, (24, 24, 28) in the scene tests, lies above the ink
            // threshold of 16 used below, so the window is painted black first.
            list.FillRect(new Rect(0, 0, 640, 360), Color.Black);
            list.Text(at, label, 32f, Color.White);
            list.FillRect(new Rect(400, 200, 50, 50), Color.Red);
        };
        Clock.Advance(1.0 / 60);
        player.Step();
        string dir = Path.Combine(Path.GetTempPath(), $"engine-window-{Guid.NewGuid():N}");
        var png = WindowSession.Screenshot(window, dir, "label.png");
        Assert.Equal((640, 360), (png.Width, png.Height));

        // Eight ideographs at 32 px are about 256 px wide; a fallback font would draw eight narrow '?' instead.
        Assert.InRange(size.X, 8 * 28f, 8 * 34f);
        int lit = WindowSession.Count(png, at, p => p.R > 128 && p.G > 128 && p.B > 128);
        // Between 5 and 60 per cent of the box must be lit: nearly empty text fails, and so does a
        // box filled solid.
        Assert.InRange(lit, (int)(at.Width * at.Height * 0.05), (int)(at.Width * at.Height * 0.6));

        // The ink stays inside the measured line box.
        static bool Ink((byte R, byte G, byte B) p) => p.R > 16 || p.G > 16 || p.B > 16;
        // The strips above and below the box reach 10 pixels past it on both sides. The low limit
        // of 16 also catches faint antialiased edges, which the 128 used for lit pixels would
        // miss.
        Assert.Equal(0, WindowSession.Count(png, new Rect(30, 0, at.Width + 20, at.Y), Ink));
        Assert.Equal(0, WindowSession.Count(png, new Rect(30, at.YMax, at.Width + 20, 60), Ink));
        Assert.Equal((255, 0, 0), WindowSession.Pixel(png, 425, 225));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Glyph_atlas_grows_over_frames_and_keeps_the_glyphs_it_had()
    {
        using WindowBackend? window = WindowSession.Open(output);
        if (window is null)
        {
            return;
        }

        Player player = Player.Reset(Clock, window);
        const string first = "开始检查游戏版本";
        var lines = new List<string>();
        var firstAt = new Rect(20, 10, window.Measure(first, 20f, false).X, 24);
        new GameObject("labels").AddComponent<Scene>().Paint = list =>
        {
            list.Text(firstAt, first, 20f, Color.White);
            for (int i = 0; i < lines.Count; i++)
            {
                list.Text(new Rect(20, 40 + (i * 24), 620, 24), lines[i], 20f, Color.White);
            }
        };
        string dir = Path.Combine(Path.GetTempPath(), $"engine-window-{Guid.NewGuid():N}");
        static bool Lit((byte R, byte G, byte B) p) => p.R > 128;
        int shots = 0;
        (int Width, int Height, byte[] Rgba) Frame()
        {
            Clock.Advance(1.0 / 60);
            player.Step();
            return WindowSession.Screenshot(window, dir, $"{shots++}.png");
        }

        // Lines of ideographs not drawn before: the atlas is laid out again, larger (28 new glyphs), takes a
        // few more in its free room (10), and grows again (hundreds).
        int next = 0x4E00;
        // This is the first label's ink before the other lines are added; later frames must give
        // the same count, so lost or damaged glyphs show up.
        int firstInk = WindowSession.Count(Frame(), firstAt, Lit);
        // Each pair is a number of lines and their length. Code points run on from 0x4E00 without
        // repeats, so each round needs glyphs that no earlier line used: 28, then 10, then 12 * 28
        // = 336.
        foreach ((int count, int length) in new[] { (1, 28), (1, 10), (12, 28) })
        {
            for (int i = 0; i < count; i++)
            {
                lines.Add(new string(Enumerable.Range(next, length).Select(c => (char)c).ToArray()));
                next += length;
            }

            var png = Frame();
            Assert.Equal(firstInk, WindowSession.Count(png, firstAt, Lit));
            // Lines from earlier rounds are checked again, since a new atlas layout could lose
            // their glyphs. Ink must end between 5 pixels before and 1 past the measured edge, so
            // a missing last glyph fails.
            for (int i = 0; i < lines.Count; i++)
            {
                var line = new Rect(20, 40 + (i * 24), window.Measure(lines[i], 20f, false).X, 24);
                Assert.InRange(WindowSession.InkRight(png, line, Lit), line.XMax - 5, line.XMax + 1);
            }
        }

        Directory.Delete(dir, true);
    }

    [Fact]
    public void Textures_upload_on_first_draw_and_release_on_destroy_and_clips_cut_what_is_drawn()
    {
        using WindowBackend? window = WindowSession.Open(output);
        if (window is null)
        {
            return;
        }

        Player player = Player.Reset(Clock, window);
        byte[] pixels = [0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255]; // 2x2 blue
        var texture = new Texture2D("blue", 2, 2, pixels);
        bool drawTexture = true;
        new GameObject("scene").AddComponent<Scene>().Paint = list =>
        {
            if (drawTexture)
            {
                list.Texture(new Rect(300, 50, 60, 60), texture, Color.White);
            }

            list.PushClip(new Rect(40, 200, 100, 50));
            // The clips overlap in x 100 to 140 and y 200 to 250, so the much larger white fill
            // may leave just 40 * 50 pixels.
            list.PushClip(new Rect(100, 150, 200, 200)); // nested: only the overlap shows
            list.FillRect(new Rect(0, 150, 640, 210), Color.White);
            list.PopClip();
            list.PopClip();
            list.FillRect(new Rect(500, 300, 20, 20), Color.Green); // after the clips: drawn in full
        };
        Assert.Null(texture.GpuHandle);
        Clock.Advance(1.0 / 60);
        player.Step();
        Assert.NotNull(texture.GpuHandle);
        object handle = texture.GpuHandle;
        Clock.Advance(1.0 / 60);
        player.Step();
        Assert.Same(handle, texture.GpuHandle); // uploaded once

        string dir = Path.Combine(Path.GetTempPath(), $"engine-window-{Guid.NewGuid():N}");
        var png = WindowSession.Screenshot(window, dir, "shot.png");
        Assert.Equal(60 * 60, WindowSession.Count(png, new Rect(300, 50, 60, 60), p => p == (0, 0, 255)));
        static bool White((byte R, byte G, byte B) p) => p == (255, 255, 255);
        // The same count in the whole band and in the overlap alone shows that no white lies
        // outside the overlap.
        Assert.Equal(40 * 50, WindowSession.Count(png, new Rect(0, 150, 640, 210), White));
        Assert.Equal(40 * 50, WindowSession.Count(png, new Rect(100, 200, 40, 50), White));
        Assert.Equal(20 * 20, WindowSession.Count(png, new Rect(500, 300, 20, 20), p => p == (0, 255, 0)));

        // The scene stops drawing the texture first, so a later frame would not use a destroyed
        // one. The handle must be gone right after Destroy, with no step in between.
        drawTexture = false;
        EngineObject.Destroy(texture);
        Assert.True(texture.IsDestroyed);
        Assert.Null(texture.GpuHandle);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_window_let_go_on_one_thread_draws_on_the_next_at_its_new_size_and_on_the_screen()
    {
        // Checked up front because the callbacks below use their windows without a null test.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        // Each backend lives and dies on a thread of its own, as test runners and restarts make them.
        MainStack.Run(() =>
        {
            using WindowBackend? first = WindowSession.Open(output);
            // The using disposes this backend at the end of the callback, on the thread that
            // opened it, before the second one is opened.
            Player.Reset(Clock, first!).Step();
        });

        var png = default((int Width, int Height, byte[] Rgba));
        (int X, int Y) position = default;
        MainStack.Run(() =>
        {
            using WindowBackend? second = WindowSession.Open(output, 800, 450);
            Player player = Player.Reset(Clock, second!);
            new GameObject("fill").AddComponent<Scene>().Paint = list => list.FillRect(new Rect(0, 0, 800, 450), Color.Red);
            Clock.Advance(1.0 / 60);
            player.Step();
            string dir = Path.Combine(Path.GetTempPath(), $"engine-window-{Guid.NewGuid():N}");
            png = WindowSession.Screenshot(second!, dir, "second.png");
            System.Numerics.Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
            position = ((int)at.X, (int)at.Y);
            Directory.Delete(dir, true);
        });

        Assert.Equal((800, 450), (png.Width, png.Height));
        Assert.Equal(800 * 450, WindowSession.Count(png, new Rect(0, 0, 800, 450), p => p == (255, 0, 0)));
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        // On a monitor 1920 wide the left edge may be at most 1120, which keeps all 800 pixels of
        // the window on the screen.
        Assert.InRange(position.X, 0, Raylib_cs.Raylib.GetMonitorWidth(monitor) - 800);
        Assert.InRange(position.Y, 0, Raylib_cs.Raylib.GetMonitorHeight(monitor) - 450);
    }
}
