/*
 * Drives the console through simulated frames and judges it by the draw commands of the last one.
 * The constructor empties the log's sinks and handlers before the console component is added, then
 * steps two frames so that a first picture exists. Tests find a control by its drawn text with
 * TextRect, click it with Click, and read LastFrame again.
 */
using Gale;
using Host.Tests.Framework;

namespace Host.Tests.Services;

/// <summary>The console's windows in a headless GUI pass, clicked with simulated mouse input.</summary>
public sealed class GUIConsoleGuiTests : BusFixture
{
    private readonly GUIConsole console;
    private readonly HeadlessBackend backend;

    public GUIConsoleGuiTests()
    {
        Log.SetSinks();
        Log.ClearHandlers();
        backend = (HeadlessBackend)Player.Backend;
        console = new GameObject("GuiConsole").AddComponent<GUIConsole>();
        Frames(2);
    }

    /// <summary>
    /// Throws when no drawn text matches, so a missing control fails here and not at a later
    /// assert.
    /// </summary>
    private Rect TextRect(Func<string, bool> match)
        => backend.LastFrame.First(c => c.Kind == DrawKind.Text && c.Text is { } t && match(t)).Rect;

    private void Click(Rect at)
    {
        // Aims at the middle: a rectangle at x 10 with width 40 is clicked at x 30. The click is
        // only queued, so frames must follow before its effect can be read.
        backend.QueueClick(new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2)));
        Frames(3);
    }

    [Fact]
    public void The_frame_rate_button_toggles_the_console_and_close_hides_it()
    {
        Assert.DoesNotContain(backend.LastFrame, c => c.Text == "控制台");

        Click(TextRect(t => t.StartsWith("FPS:", StringComparison.Ordinal)));
        Assert.True(console.visible);
        Assert.Contains(backend.LastFrame, c => c.Text == "控制台");

        Click(TextRect(t => t == "关闭窗口"));
        Assert.False(console.visible);
    }

    [Fact]
    public void Clear_empties_the_list_and_the_next_line_is_drawn()
    {
        Gale.Log.Info("old line");
        Util.OpenConsole();
        Frames(2);
        Assert.Contains(backend.LastFrame, c => c.Text == "old line");

        Click(TextRect(t => t == "清空"));
        Gale.Log.Info("new line");
        Frames(2);

        Assert.Equal(["new line"], console.Entries.Select(e => e.Message));
        Assert.Contains(backend.LastFrame, c => c.Text == "new line");
        Assert.DoesNotContain(backend.LastFrame, c => c.Text == "old line");
    }

    [Fact]
    public void The_collapse_toggle_hides_lines_that_differ_from_their_predecessor()
    {
        foreach (string text in new[] { "A", "A", "B", "B", "C" })
        {
            Gale.Log.Info(text);
        }

        Util.OpenConsole();
        Frames(2);
        Click(TextRect(t => t == "合并信息"));

        Assert.True(console.collapse);
        // Of A, A, B, B, C the first A stays as the first entry, and the second A and second B
        // stay as repeats. The first B and the C differ from the line before and go.
        Assert.Equal(["A", "A", "B"], backend.LastFrame.Where(c => c.Kind == DrawKind.Text && c.Text is "A" or "B" or "C").Select(c => c.Text));
    }

    [Fact]
    public void Hostile_captured_text_never_breaks_the_gui_pass()
    {
        var logged = new RecordingSink();
        Gale.Log.Info("<color=red>unclosed <b>tags");
        Gale.Log.Info("</color></b><color=#zzzzzzzz>");
        Gale.Log.Info(new string('长', 20_000));
        for (int i = 0; i < 100_000; i++)
        {
            console.HandleLog("line " + i, "", LogType.Log);
        }

        // Installed after the hostile lines are in, so the recorder sees only what opening and
        // drawing the console logs.
        Log.SetSinks(logged);
        Util.OpenConsole();
        Frames(3);

        Assert.DoesNotContain(logged.Lines, l => l.Type == LogType.Exception);
        Assert.Contains(backend.LastFrame, c => c.Text == "控制台");
    }
}
