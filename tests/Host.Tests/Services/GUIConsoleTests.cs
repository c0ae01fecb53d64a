/*
 * Exercises the console's capture, collapse filter, trimming and frame-rate arithmetic by direct
 * calls, without stepping frames. Tests feed lines through the log or straight into HandleLog and
 * then compare Entries, which holds what was captured, or Shown, which holds what the filter lets
 * through.
 */
using Gale;
using Host.Tests.Framework;

namespace Host.Tests.Services;

public sealed class GUIConsoleTests : BusFixture
{
    private readonly GUIConsole console;

    public GUIConsoleTests()
    {
        Log.SetSinks();
        Log.ClearHandlers();
        // The initializer replaces the constructor's name. Util opens and closes the console by
        // looking for this final name.
        var go = new GameObject("Console") { Name = "GuiConsole" };
        console = go.AddComponent<GUIConsole>();
    }

    /// <summary>
    /// Goes by index because IsShown judges a position in Entries: whether a line shows depends on
    /// the one before it.
    /// </summary>
    private string[] Shown() => Enumerable.Range(0, console.Entries.Count).Where(console.IsShown).Select(i => console.Entries[i].Message).ToArray();

    [Fact]
    public void Captures_main_thread_lines_only_and_is_kept_across_loads()
    {
        Gale.Log.Info("main");
        var t = new Thread(() => Gale.Log.Error("worker"));
        t.Start();
        // The join fixes the order of the three lines and ensures the worker's line was written,
        // without which its absence from Entries would prove nothing.
        Assert.True(t.Join(Wait.Timeout), "the worker thread did not finish");
        Gale.Log.Warning("again");

        Assert.Equal(["main", "again"], console.Entries.Select(e => e.Message));
        Assert.Equal(LogType.Warning, console.Entries[1].LogType);
        Assert.True(console.GameObject.KeptAcrossLoads);
    }

    [Fact]
    public void A_disabled_console_keeps_its_entries_and_captures_nothing()
    {
        Gale.Log.Info("a");
        console.Enabled = false;
        Gale.Log.Info("b");
        console.Enabled = true;
        Gale.Log.Info("c");

        Assert.Equal(["a", "c"], console.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData(false, 5, new[] { "A", "A", "B", "B", "C" })]
    [InlineData(true, 5, new[] { "A", "A", "B" })]
    public void Collapse_shows_the_first_entry_and_each_repeat_of_its_predecessor(bool collapse, int captured, string[] expected)
    {
        foreach (string text in new[] { "A", "A", "B", "B", "C" }.Take(captured))
        {
            console.HandleLog(text, "", LogType.Log);
        }

        // Set after the captures, so the filter must work on lines already held and not at capture
        // time.
        console.collapse = collapse;

        Assert.Equal(expected, Shown());
    }

    [Theory]
    [InlineData(1000, 1001, 1000)]
    [InlineData(0, 3, 0)]
    [InlineData(-5, 3, 0)]
    public void The_trim_keeps_at_most_maxLogs_while_restricted(int maxLogs, int captures, int kept)
    {
        console.restrictLogCount = true;
        console.maxLogs = maxLogs;
        for (int i = 0; i < captures; i++)
        {
            console.HandleLog("line " + i, "", LogType.Log);
        }

        Assert.Equal(kept, console.Entries.Count);
        // With nothing kept there is no last entry, and the index from the end would throw.
        if (kept > 0)
        {
            Assert.Equal("line " + (captures - 1), console.Entries[^1].Message);
        }
    }

    [Fact]
    public void Switching_the_limit_on_trims_at_the_next_capture_in_one_go()
    {
        for (int i = 0; i < 1500; i++)
        {
            console.HandleLog("line " + i, "", LogType.Log);
        }

        console.restrictLogCount = true;
        Assert.Equal(1500, console.Entries.Count);

        console.HandleLog("next", "", LogType.Log);

        Assert.Equal(1000, console.Entries.Count);
        Assert.Equal("line 501", console.Entries[0].Message);
    }

    [Fact]
    public void Frame_rate_measures_on_the_first_frame_and_carries_the_overshoot()
    {
        Assert.Equal("<color=#ffffffff><b>FPS: 0.00</b></color>", console.FpsText());

        // No time is left at the start, so this frame measures at once: 1 / 0.25 = 4. The time
        // left becomes 0 - 0.25 + 0.5 = 0.25.
        console.MeasureFrameRate(0.25f);
        Assert.Equal(4f, console.CurrentFps);
        Assert.Equal(0.25f, console.TimeLeft, 5);

        // 0.2 s left, then a 0.7 s frame: 0.2 - 0.7 + 0.5 = 0, so the next frame measures again.
        console.MeasureFrameRate(0.05f);
        console.MeasureFrameRate(0.7f);
        Assert.Equal(0f, console.TimeLeft, 5);
        // Two frames fell into this interval, lasting 0.05 + 0.7 = 0.75 s together, so the rate is
        // an average and not that of the last frame.
        Assert.Equal(2f / 0.75f, console.CurrentFps, 4);
        // The counters began anew after the last measurement, so this lone frame gives 1 / 0.1 =
        // 10.
        console.MeasureFrameRate(0.1f);
        Assert.Equal(10f, console.CurrentFps, 4);
    }

    [Fact]
    public void Colours_by_log_type()
    {
        Assert.Equal(Color.Red, GUIConsole.ColorOf(LogType.Error));
        Assert.Equal(Color.Red, GUIConsole.ColorOf(LogType.Exception));
        Assert.Equal(new Color(1, 235f / 255, 4f / 255), GUIConsole.ColorOf(LogType.Warning));
        Assert.Equal(Color.White, GUIConsole.ColorOf(LogType.Log));
        Assert.Equal(Color.White, GUIConsole.ColorOf(LogType.Assert));
    }

    [Fact]
    public void Open_and_close_console_find_it_by_name()
    {
        Util.OpenConsole();
        Assert.True(console.visible);
        Util.CloseConsole();
        Assert.False(console.visible);

        EngineObject.Destroy(console.GameObject);
        // With the object destroyed the lookup finds nothing, and opening fails loudly instead of
        // being ignored.
        Assert.Throws<NullReferenceException>(Util.OpenConsole);
    }
}
