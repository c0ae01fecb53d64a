/*
 * Draws the first scene and the console in a real window and judges them by colour. Each test
 * opens the window, resets the player to draw into it, steps frames until the text should be
 * visible and takes a screenshot. The text's rectangle comes from the player's draw list, and the
 * pixels of one colour inside it are counted. The frame with the text must therefore be drawn
 * before both the screenshot and the lookup.
 */
using Gale;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Window;

/// <summary>The first scene in a real window, checked by the pixels of a screenshot.</summary>
public sealed class StartupScreenTests(ITestOutputHelper output) : HostHarness
{
    /// <summary>
    /// The three colour tests exclude one another: white (255, 255, 255) fails red on green and
    /// yellow on blue. Blended edge pixels may match none, so the tests ask for a least count
    /// instead of a full area.
    /// </summary>
    private static bool Red((byte R, byte G, byte B) p) => p.R > 150 && p.G < 90 && p.B < 90;

    private static bool Yellow((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B < 90;

    private static bool White((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    /// <summary>
    /// First throws when no text command matches, so a missing line fails the test before any pixel
    /// is counted.
    /// </summary>
    private static Rect TextRect(Player player, Func<string, bool> match)
        => player.DrawList.Commands.First(c => c.Kind == DrawKind.Text && c.Text is { } t && match(t)).Rect;

    [Fact]
    public void With_the_version_service_down_the_loading_screen_shows_the_failure_in_red()
    {
        using WindowBackend? window = WindowSession.Open(output, 960, 540);
        // Without a window the test returns early and passes with nothing checked.
        if (window is null)
        {
            return;
        }

        PointSettingsAtNoServer();
        Player player = Player.Reset(Clock, window);
        player.LoadScene(Game.FirstScene.Build);
        RunUntil(() => Messages.Received.Any(m => m.Name == Notice.SHOW_ERROR));
        // The error message can arrive before its text is drawn, so one more frame puts it on the
        // screen.
        Frames(1);

        var png = WindowSession.Screenshot(window, Scratch, "gate-failed.png", output);
        Rect line = TextRect(player, t => t.StartsWith("请求版本数据失败:", StringComparison.Ordinal));
        Assert.True(WindowSession.Count(png, line, Red) > 300, "the failure line is red");
        // No white pixel may lie in the line, which rules out a failure text drawn in white.
        Assert.Equal(0, WindowSession.Count(png, line, White));
    }

    [Fact]
    public void The_open_console_shows_the_frame_rate_and_coloured_lines()
    {
        using WindowBackend? window = WindowSession.Open(output, 960, 540);
        if (window is null)
        {
            return;
        }

        Player player = Player.Reset(Clock, window);
        GUIConsole console = new GameObject("GuiConsole").AddComponent<GUIConsole>();
        Frames(1);
        // Taken while the console is still closed: the frame rate shows without opening it.
        var closed = WindowSession.Screenshot(window, Scratch, "fps.png", output);
        Assert.True(WindowSession.Count(closed, TextRect(player, t => t.StartsWith("FPS:", StringComparison.Ordinal)), White) > 30, "the frame rate shows");

        Gale.Log.Error("红色错误 error line");
        Gale.Log.Warning("黄色警告 warning line");
        Util.OpenConsole();
        Frames(3);

        var png = WindowSession.Screenshot(window, Scratch, "console.png", output);
        Assert.True(WindowSession.Count(png, TextRect(player, t => t == "红色错误 error line"), Red) > 200, "the error line is red");
        Assert.True(WindowSession.Count(png, TextRect(player, t => t == "黄色警告 warning line"), Yellow) > 200, "the warning line is yellow");
        Assert.True(console.visible);
    }
}
