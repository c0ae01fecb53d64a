/*
 * Lays out controls on a canvas, moves the X pointer over them and compares their states and
 * screenshots with worked-out values. Open makes the window, player and canvas, Element places one
 * control under a parent, and StepUntil runs frames until an injected event has arrived. Shot only
 * captures and runs no frame, so each state change is awaited before it. The screenshot folder and
 * its counter belong to the test instance, and xUnit creates a new instance for each test.
 */
using Gale;
using Gale.UI;
using Xunit.Abstractions;

namespace Engine.Tests.Window;

/// <summary>The canvas in a real window: what it draws, checked in screenshots, and a real pointer working its controls.</summary>
public sealed class UiWindowTests(ITestOutputHelper output) : EngineFixture
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"engine-ui-{Guid.NewGuid():N}");
    private int shots;

    /// <summary>
    /// A border of 0 makes no pixel an edge, so the edge colour passed here never shows.
    /// </summary>
    private static Texture2D Solid(string name, (byte R, byte G, byte B) c, int size = 4)
        => Framed(name, size, 0, c, c);

    /// <summary>A square texture with a frame of <paramref name="border"/> pixels in one colour around another.</summary>
    private static Texture2D Framed(string name, int size, int border, (byte R, byte G, byte B) edge, (byte R, byte G, byte B) middle)
    {
        byte[] px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool onEdge = x < border || y < border || x >= size - border || y >= size - border;
                (byte r, byte g, byte b) = onEdge ? edge : middle;
                int i = ((y * size) + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            }
        }

        return new Texture2D(name, size, size, px);
    }

    /// <summary>
    /// Positions count from the anchor: Vector2.Zero is the canvas's top left and Vector2.One its
    /// bottom right, where an offset of (-10, -10) leaves a 10-pixel gap to both edges.
    /// </summary>
    private static T Element<T>(Component parent, Vector2 anchor, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(parent.GameObject.Transform, false);
        go.AddComponent<RectTransform>().PlaceAt(anchor, position, size);
        return go.AddComponent<T>();
    }

    private (int Width, int Height, byte[] Rgba) Shot(WindowBackend window) => WindowSession.Screenshot(window, dir, $"{shots++}.png", output);

    /// <summary>The window with a fresh player and an empty canvas; null (the test returns) without a display.</summary>
    private WindowBackend? Open(out Canvas canvas)
    {
        WindowBackend? window = WindowSession.Open(output, 640, 360);
        // Without a window the out value is null despite its type, so callers must test the window
        // before touching the canvas.
        canvas = null!;
        if (window is not null)
        {
            Player.Reset(Clock, window);
            canvas = new GameObject("canvas").AddComponent<Canvas>();
        }

        return window;
    }

    /// <summary>Runs frames until the condition holds: events reach the window asynchronously.</summary>
    private void StepUntil(Func<bool> condition, string what) => FrameStepper.Until(Clock, condition, () => what, 5);

    [Fact]
    public void A_canvas_draws_nine_slices_button_looks_and_chinese_text_and_follows_a_resize()
    {
        using WindowBackend? window = Open(out Canvas canvas);
        if (window is null)
        {
            return;
        }

        UiImage panel = Element<UiImage>(canvas, Vector2.Zero, new Vector2(20, 20), new Vector2(200, 100));
        panel.Sprite = new Sprite(Framed("panel", 30, 10, (255, 0, 0), (0, 0, 255)));
        panel.SliceBorders = Borders.All(10);
        UiButton button = Element<UiButton>(canvas, Vector2.Zero, new Vector2(300, 20), new Vector2(120, 60));
        button.Sprite = new Sprite(Solid("normal", (0, 255, 0)));
        button.HoverSprite = new Sprite(Solid("hover", (255, 255, 0)));
        button.PressedSprite = new Sprite(Solid("pressed", (255, 0, 255)));
        UiText label = Element<UiText>(canvas, Vector2.Zero, new Vector2(20, 150), new Vector2(300, 50));
        label.FontSize = 32;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Text = "开始更新 <color=#ffff00>完毕</color>";
        UiImage corner = Element<UiImage>(canvas, Vector2.One, new Vector2(-10, -10), new Vector2(50, 50));
        corner.Color = Color.Green;
        // XTest moves the pointer in root window coordinates, so the window's position is added to
        // each target inside it.
        System.Numerics.Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        using FakePointer pointer = FakePointer.Open();
        // The pointer may start anywhere, even over the button, which would then show its hover
        // look; it is parked elsewhere before the first picture.
        pointer.MoveTo((int)origin.X + 600, (int)origin.Y + 340);
        StepUntil(() => Input.MousePosition == new Vector2(600, 340), "the pointer away from the button");

        var png = Shot(window);
        Assert.Equal((255, 0, 0), WindowSession.Pixel(png, 25, 25));      // a corner keeps its 10 pixels
        // The panel spans x 20 to 219, so the sliced right edge starts at 210 and 208 is still
        // middle. A plain stretch from 30 to 200 pixels would make the frame about 67 wide and
        // paint 208 red.
        Assert.Equal((255, 0, 0), WindowSession.Pixel(png, 211, 70));     // the right edge
        Assert.Equal((0, 0, 255), WindowSession.Pixel(png, 208, 70));     // the middle stretches to it
        Assert.Equal((0, 0, 255), WindowSession.Pixel(png, 120, 70));
        Assert.Equal((0, 255, 0), WindowSession.Pixel(png, 360, 50));     // the button's normal look
        static bool Lit((byte R, byte G, byte B) p) => p.R > 128 && p.G > 128;
        var text = new Rect(20, 150, 300, 50);
        // Blue tells the two colours apart: white needs it over 128, yellow under 60, and blended
        // edge pixels in between count for neither.
        Assert.InRange(WindowSession.Count(png, text, p => Lit(p) && p.B > 128), 200, 6000); // white ideographs
        Assert.InRange(WindowSession.Count(png, text, p => Lit(p) && p.B < 60), 100, 4000);  // the yellow ones
        Assert.Equal((0, 255, 0), WindowSession.Pixel(png, 640 - 35, 360 - 35));

        pointer.MoveTo((int)origin.X + 360, (int)origin.Y + 50);
        StepUntil(() => button.State == SelectableState.Hover, "the hover look");
        Assert.Equal((255, 255, 0), WindowSession.Pixel(Shot(window), 360, 50));
        pointer.Button(1, down: true);
        StepUntil(() => button.State == SelectableState.Pressed, "the pressed look");
        Assert.Equal((255, 0, 255), WindowSession.Pixel(Shot(window), 360, 50));
        pointer.Button(1, down: false);
        // The pointer still rests on the button, so letting go leads back to hover, not to the
        // normal look.
        StepUntil(() => button.State == SelectableState.Hover, "the release");

        // A bigger window: the corner element follows the bottom-right corner.
        Raylib_cs.Raylib.SetWindowSize(800, 450);
        StepUntil(() => Screen.Width == 800 && Screen.Height == 450, "the new window size");
        png = Shot(window);
        Assert.Equal((800, 450), (png.Width, png.Height));
        Assert.Equal((0, 255, 0), WindowSession.Pixel(png, 800 - 35, 450 - 35));
        // The gap and size give 800 - 10 - 50 = 740 and 450 - 10 - 50 = 390; the pixel sampled
        // above is this square's centre.
        Assert.Equal(new Rect(740, 390, 50, 50), corner.ScreenRect);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_real_pointer_clicks_a_button_and_drags_a_slider()
    {
        using WindowBackend? window = Open(out Canvas canvas);
        if (window is null)
        {
            return;
        }

        UiButton button = Element<UiButton>(canvas, Vector2.Zero, new Vector2(50, 50), new Vector2(150, 50));
        int clicks = 0;
        button.Clicked += () => clicks++;
        UiSlider slider = Element<UiSlider>(canvas, Vector2.Zero, new Vector2(50, 200), new Vector2(400, 30));
        slider.HandleWidth = 20;
        System.Numerics.Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        using FakePointer pointer = FakePointer.Open();
        // Waits until the engine sees the pointer at the target, so that a following press is not
        // handled at the old position.
        Vector2 At(int x, int y)
        {
            pointer.MoveTo((int)origin.X + x, (int)origin.Y + y);
            var to = new Vector2(x, y);
            StepUntil(() => Input.MousePosition == to, $"the pointer at {x},{y}");
            return to;
        }

        At(120, 75);
        // X numbers buttons from 1 and the engine's Input from 0: button 1 here is
        // GetMouseButton(0) below.
        pointer.Button(1, down: true);
        StepUntil(() => button.State == SelectableState.Pressed, "the press");
        pointer.Button(1, down: false);
        StepUntil(() => clicks == 1, "the click");

        // Handle 20 wide on a 400 track: the handle's middle runs from x 60 to 440.
        At(60, 215);
        pointer.Button(1, down: true);
        StepUntil(() => Input.GetMouseButton(0), "the press on the slider");
        Assert.Equal(0f, slider.Value);
        // The handle's travel is 440 - 60 = 380, so x 250 stands for 190 / 380 = 0.5 and x 345 for
        // 285 / 380 = 0.75. The bar ends at y 230, which puts 240 below it.
        At(250, 215);
        At(345, 240); // off the bar vertically: the drag still follows x
        StepUntil(() => slider.Value > 0.7f, "the drag");
        pointer.Button(1, down: false);
        StepUntil(() => !Input.GetMouseButton(0), "the release");
        Assert.Equal(0.75f, slider.Value, 2);
        // The press and release on the slider must not count as another click on the button.
        Assert.Equal(1, clicks);
    }
}
