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

        Assert.True(window.HasCjkFont, "no CJK face was loaded; scripts/setup.sh installs fonts-noto-cjk");
        Player player = Player.Reset(Clock, window);
        const string label = "开始检查游戏版本";
        Vector2 size = window.Measure(label, 32f, false);
        var at = new Rect(40, 40, size.X, size.Y);
        new GameObject("label").AddComponent<Scene>().Paint = list =>
        {
            list.FillRect(new Rect(0, 0, 640, 360), Color.Black);
            list.Text(at, label, 32f, Color.White);
            list.FillRect(new Rect(400, 200, 50, 50), Color.Red);
        };
        Clock.Advance(1.0 / 60);
        player.Step();
        string path = Path.Combine(Path.GetTempPath(), $"engine-window-{Guid.NewGuid():N}", "label.png");
        window.SaveScreenshot(path);

        var png = WindowSession.ReadPng(path);
        Assert.Equal((640, 360), (png.Width, png.Height));

        // Eight ideographs at 32 px are about 256 px wide; a fallback font would draw eight narrow '?' instead.
        Assert.InRange(size.X, 8 * 28f, 8 * 34f);
        int lit = WindowSession.Count(png, at, p => p.R > 128 && p.G > 128 && p.B > 128);
        Assert.InRange(lit, (int)(at.Width * at.Height * 0.05), (int)(at.Width * at.Height * 0.6));

        // The ink stays inside the measured line box.
        static bool Ink((byte R, byte G, byte B) p) => p.R > 16 || p.G > 16 || p.B > 16;
        Assert.Equal(0, WindowSession.Count(png, new Rect(30, 0, at.Width + 20, at.Y), Ink));
        Assert.Equal(0, WindowSession.Count(png, new Rect(30, at.YMax, at.Width + 20, 60), Ink));
        Assert.Equal((255, 0, 0), WindowSession.Pixel(png, 425, 225));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
