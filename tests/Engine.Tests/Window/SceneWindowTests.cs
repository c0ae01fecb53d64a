/*
 * Checks in a real window that sprites, a tile map and a camera put the right colours at the right
 * pixels, and that audio keeps time with or without a device. Sprites and tiles use the same
 * four-colour pattern, so a flip, a turn or a wrong tile shows as a changed order of colours. Shot
 * advances the clock, steps the player and then captures, so scene changes must be made before it.
 * Both tests return early when no window can be opened.
 */
using Engine.Tests.Audio;
using Gale;
using Xunit.Abstractions;

namespace Engine.Tests.Window;

public sealed class SceneWindowTests(ITestOutputHelper output) : EngineFixture
{
    private static readonly (byte, byte, byte) Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255), White = (255, 255, 255);

    /// <summary>An 8x8 texture of four 4x4 quadrants: red, green on top; blue, white below.</summary>
    private static Texture2D Quadrants()
    {
        byte[] rgba = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                (byte r, byte g, byte b) = (x < 4, y < 4) switch
                {
                    (true, true) => Red,
                    (false, true) => Green,
                    (true, false) => Blue,
                    _ => White,
                };
                int i = ((y * 8) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        }

        return new Texture2D("quadrants", 8, 8, rgba);
    }

    private static SpriteRenderer Place(Sprite sprite, Vector2 at, float scale, float degrees = 0f, bool flipX = false)
    {
        var go = new GameObject("sprite");
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector2(scale, scale);
        go.Transform.LocalRotation = degrees;
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.FlipX = flipX;
        return r;
    }

    /// <summary>The quadrant colours seen around a sprite's centre, clockwise from the top left.</summary>
    private static (byte, byte, byte)[] Around((int Width, int Height, byte[] Rgba) png, int cx, int cy, int d = 16)
        => [WindowSession.Pixel(png, cx - d, cy - d), WindowSession.Pixel(png, cx + d, cy - d), WindowSession.Pixel(png, cx + d, cy + d), WindowSession.Pixel(png, cx - d, cy + d)];

    [Fact]
    public void Sprites_and_a_tile_map_reach_the_screen_and_follow_a_resize_and_a_camera()
    {
        using WindowBackend? window = WindowSession.Open(output, 640, 360);
        if (window is null)
        {
            return;
        }

        Player player = Player.Reset(Clock, window);
        var sprite = new Sprite(Quadrants());
        Place(sprite, new Vector2(100, 100), 8f);                     // 64x64 around (100, 100)
        Place(sprite, new Vector2(250, 100), 8f, flipX: true);
        Place(sprite, new Vector2(400, 100), 8f, degrees: 90f);

        var level = new GameObject("level");
        level.Transform.LocalPosition = new Vector2(40, 240);
        Tilemap map = level.AddComponent<Tilemap>();
        map.Tileset = SpriteSheet.Slice(Quadrants(), 4, 4);            // red, green, blue, white
        map.CellSize = new Vector2(20, 20);
        map.SetSize(4, 2);
        // Tiles go row by row from the top left; -1 leaves a cell empty, so the background shows
        // there.
        map.SetTiles([0, 1, 2, 3, 3, 2, 1, -1]);
        level.AddComponent<TilemapRenderer>();

        // A corner marker that lays itself out again when the window changes size, wherever the camera looks.
        SpriteRenderer corner = Place(sprite, Vector2.Zero, 2f);
        // While there is no camera, the screen point serves as the world position unchanged. With
        // one, it must go through ScreenToWorldPoint for the marker to stay at the window's
        // corner.
        void PlaceCorner()
        {
            var near = new Vector2(Screen.Width - 20, Screen.Height - 20);
            corner.Transform.LocalPosition = Camera.Main?.ScreenToWorldPoint(near) ?? near;
        }

        PlaceCorner();
        int resized = 0;
        Screen.SizeChanged += () =>
        {
            resized++;
            PlaceCorner();
        };

        string dir = Path.Combine(Path.GetTempPath(), $"engine-scene-{Guid.NewGuid():N}");
        (int Width, int Height, byte[] Rgba) Shot(string name)
        {
            Clock.Advance(1.0 / 60);
            player.Step();
            return WindowSession.Screenshot(window, dir, name);
        }

        var first = Shot("first.png");
        Assert.Equal((640, 360), (first.Width, first.Height));
        // Each quadrant is 32 pixels wide on screen, so the default distance of 16 samples its
        // middle.
        Assert.Equal([Red, Green, White, Blue], Around(first, 100, 100));
        Assert.Equal([Green, Red, Blue, White], Around(first, 250, 100));   // mirrored left to right
        // The turn brings the former bottom left, blue, to the top left, and red moves on to the
        // top right.
        Assert.Equal([Blue, Red, Green, White], Around(first, 400, 100));   // a quarter turn clockwise
        (byte, byte, byte)[] cells = [.. Enumerable.Range(0, 8).Select(i => WindowSession.Pixel(first, 40 + 10 + (20 * (i % 4)), 240 + 10 + (20 * (i / 4))))];
        // Samples sit at cell centres: i = 6 is column 2, row 1, so pixel (90, 270), where tile 1
        // is green. The last cell is the empty one.
        Assert.Equal([Red, Green, Blue, White, White, Blue, Green, (24, 24, 28)], cells);
        // The marker is 8 * 2 = 16 pixels wide with its centre 20 from both edges, so 4 further on
        // is the middle of its white quadrant.
        Assert.Equal(White, WindowSession.Pixel(first, 640 - 20 + 4, 360 - 20 + 4));

        // The window grows; the next frames see the new size, once, and a camera moves the world.
        Raylib_cs.Raylib.SetWindowSize(800, 450);
        // The resize takes effect later, so frames run until both raylib and Screen report the new
        // width; the checks of size and event count depend on that.
        FrameStepper.Until(Clock, () => Raylib_cs.Raylib.GetRenderWidth() == 800 && Screen.Width == 800);
        Assert.Equal((800, 450), (Screen.Width, Screen.Height));
        Assert.Equal(1, resized);
        var eye = new GameObject("camera");
        eye.Transform.LocalPosition = new Vector2(320, 180);
        Camera camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(40, 80, 120);
        camera.PixelsPerUnit = 1f;
        // The window size does not change here, so the marker is laid out by hand. The camera puts
        // world (320, 180) at the screen's centre (400, 225), a shift of (80, 45), which turns the
        // screen point (780, 430) into world (700, 385).
        PlaceCorner();

        var second = Shot("second.png");
        Assert.Equal((800, 450), (second.Width, second.Height));
        Assert.Equal(((byte)40, (byte)80, (byte)120), WindowSession.Pixel(second, 5, 5));
        Assert.Equal([Red, Green, White, Blue], Around(second, 180, 145));  // the world shifted by (80, 45)
        Assert.Equal(Red, WindowSession.Pixel(second, 40 + 10 + 80, 240 + 10 + 45));
        Assert.Equal(new Vector3(700, 385, 0), corner.Transform.Position);
        Assert.Equal(White, WindowSession.Pixel(second, 800 - 20 + 4, 450 - 20 + 4));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Audio_without_a_device_warns_once_and_keeps_time()
    {
        using WindowBackend? window = WindowSession.Open(output);
        if (window is null)
        {
            return;
        }

        Player player = Player.Reset(Clock, window);
        AudioSource a = new GameObject("a").AddComponent<AudioSource>();
        AudioSource b = new GameObject("b").AddComponent<AudioSource>();
        // At 8000 Hz the beep's 4000 samples last 0.5 seconds and the tune's 8000 last 1 second,
        // so after three steps of 0.25 the beep has ended and the tune stands at 0.75.
        a.Clip = new AudioClip("beep", AudioFiles.Wav(8000, 1, 16, 4000));
        b.Clip = new AudioClip("tune", AudioFiles.Ogg(8000, 1, [8000]));
        Clock.Advance(1.0 / 60);
        player.Step();
        a.Play();
        b.Play();
        for (int i = 0; i < 3; i++)
        {
            Clock.Advance(0.25);
            player.Step();
        }

        // Two sources played, yet the silent backend must log its warning just once; with a real
        // device there must be none.
        int warnings = Logged.Lines.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("no sound:", StringComparison.Ordinal));
        output.WriteLine(player.Audio.IsSilent ? "no audio device: the silent backend played" : "an audio device played");
        Assert.Equal(player.Audio.IsSilent ? 1 : 0, warnings);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.Equal(0.75f, b.Time, 3);
    }
}
