/*
 * Draws an immediate-mode window with rich text in a real window and checks its colours in a
 * screenshot. The Console behaviour issues the GUI calls; the test steps the player twice, takes a
 * picture and asks the player's draw list where each text went, so the text checks follow the
 * layout instead of fixed positions. When no window can be opened, the test returns with nothing
 * checked.
 */
using Gale;
using Xunit.Abstractions;

namespace Engine.Tests.Window;

public sealed class GuiWindowTests(ITestOutputHelper output) : EngineFixture
{
    private sealed class Console : Behaviour
    {
        private readonly GuiStyle lineStyle = new() { FontSize = 28 };
        private static readonly string LongLine = string.Concat(Enumerable.Repeat("<color=red>很长的日志</color> long line <b>", 20_000));
        /// <summary>
        /// The window's rectangle and the scroll offset live here between frames, because each
        /// OnGUI call passes in the previous value and stores what comes back.
        /// </summary>
        private Rect rect = new(30, 30, 560, 300);
        private Vector2 scroll;

        protected internal override void OnGUI()
        {
            rect = GuiLayout.Window(666, rect, _ =>
            {
                lineStyle.Normal.TextColor = Color.White;
                GuiLayout.Label("<color=red>红色错误 error</color>", lineStyle);
                GuiLayout.Label("<color=#ffff00ff>黄色警告 warning</color>", lineStyle);
                GuiLayout.Button("<b>FPS: 60.00</b>", GuiLayout.Width(100), GuiLayout.Height(40));
                scroll = GuiLayout.BeginScrollView(scroll);
                GuiLayout.Label(LongLine); // far wider than the window, with 40,000 runs and bold left open
                GuiLayout.EndScrollView();
            }, "控制台");
        }
    }

    [Fact]
    public void Gui_window_shows_red_and_yellow_rich_text_lines()
    {
        using WindowBackend? window = WindowSession.Open(output, 640, 400);
        if (window is null)
        {
            return;
        }

        Player player = Player.Reset(Clock, window);
        new GameObject("GuiConsole").AddComponent<Console>();
        for (int i = 0; i < 2; i++)
        {
            Clock.Advance(1.0 / 60);
            player.Step();
        }

        string dir = Path.Combine(Path.GetTempPath(), $"engine-window-{Guid.NewGuid():N}");
        var png = WindowSession.Screenshot(window, dir, "console.png", output);
        // Finds a text by its content without markup, which is how the draw list holds it; Single
        // throws if the text is missing or drawn by two commands.
        Rect Line(string text) => player.DrawList.Commands.Single(c => c.Kind == DrawKind.Text && c.Text == text).Rect;

        // The three ranges do not overlap: red needs G under 90, yellow and white need it over
        // 150, and those two part on B. Zero yellow pixels in the red line thus means that no
        // colour leaked from its neighbour.
        static bool Red((byte R, byte G, byte B) p) => p.R > 150 && p.G < 90 && p.B < 90;
        static bool Yellow((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B < 90;
        static bool White((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

        Rect red = Line("红色错误 error"), yellow = Line("黄色警告 warning"), title = Line("控制台");
        output.WriteLine($"red line {red}, yellow line {yellow}");
        Assert.True(WindowSession.Count(png, red, Red) > 200, "the first line is red");
        Assert.Equal(0, WindowSession.Count(png, red, Yellow));
        Assert.True(WindowSession.Count(png, yellow, Yellow) > 200, "the second line is yellow");
        Assert.Equal(0, WindowSession.Count(png, yellow, Red));
        Assert.True(WindowSession.Count(png, title, White) > 30, "the title is drawn");
        // Every glyph shows: the ink reaches the measured end of each text.
        Assert.InRange(WindowSession.InkRight(png, red, Red), red.XMax - 5, red.XMax + 1);
        Assert.InRange(WindowSession.InkRight(png, yellow, Yellow), yellow.XMax - 5, yellow.XMax + 1);
        Rect fps = Line("FPS: 60.00");
        Assert.InRange(WindowSession.InkRight(png, fps, White), fps.XMax - 5, fps.XMax + 1);

        // The window's background sets it apart from the empty screen around it.
        Assert.NotEqual(WindowSession.Pixel(png, 620, 380), WindowSession.Pixel(png, 40, 300));
        Directory.Delete(dir, true);
    }
}
