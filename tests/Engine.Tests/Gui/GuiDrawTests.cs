/*
 * Runs GUI code in a headless frame and inspects the recorded draw commands: their text, colour,
 * rectangle and order. Each test installs a callback with OnGui, steps frames, then searches the
 * last frame, where a later command lies in front of an earlier one. Variables captured by the
 * callback carry state from pass to pass, so a test changes one between frames to alter what is
 * declared next.
 */
using Gale;

namespace Engine.Tests.Gui;

public sealed class GuiDrawTests : GuiFixture
{
    [Fact]
    public void Labels_keep_the_style_they_were_declared_with_and_take_the_content_colour()
    {
        var style = new GuiStyle { FontSize = 28 };
        OnGui(() => GuiLayout.Window(666, new Rect(30, 30, 600, 400), _ =>
        {
            // The one style object is changed between labels. The first must still come out red
            // although the style is white by the end of the pass, so a label has to capture its
            // colour when declared.
            style.Normal.TextColor = Color.Red;
            GuiLayout.Label("error line", style);
            style.Normal.TextColor = Color.White;
            GuiLayout.Label("log line", style);
            // The full name is needed because plain Gui binds to the enclosing Engine.Tests.Gui
            // namespace here.
            Gale.Gui.ContentColor = new Color(1, 1, 1, 0.5f);
            GuiLayout.Label("<color=yellow>warn</color> tail", style);
            GuiLayout.Button("<b>FPS</b>");
        }, "控制台"));
        Frames(1);

        DrawCommand error = Assert.Single(Texts("error line")), log = Assert.Single(Texts("log line"));
        Assert.Equal((Color.Red, 28f), (error.Color, error.FontSize));
        Assert.Equal(Color.White, log.Color);
        Assert.True(log.Rect.Y >= error.Rect.YMax, "labels stack downwards");
        // Rich text is split into one command per run, and the content colour multiplies each
        // run's own: yellow (1, 1, 0, 1) times (1, 1, 1, 0.5) gives (1, 1, 0, 0.5). The space
        // before "tail" stays in its run.
        Assert.Equal(new Color(1, 1, 0, 0.5f), Assert.Single(Texts("warn")).Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), Assert.Single(Texts(" tail")).Color);
        DrawCommand fps = Assert.Single(Texts("FPS"));
        Assert.True(fps.Bold);
        Assert.Equal("控制台", Assert.Single(Texts("控制台")).Text);

        Frames(1);
        Assert.Equal(Color.Red, Assert.Single(Texts("error line")).Color); // the content colour is white again each pass
    }

    [Fact]
    public void A_long_scrolled_list_draws_only_what_shows()
    {
        string[] lines = Enumerable.Range(0, 10_000).Select(i => "entry " + i).ToArray();
        Vector2 scroll = new(0, 5000);
        OnGui(() => GuiLayout.Window(1, new Rect(0, 0, 400, 300), _ =>
        {
            scroll = GuiLayout.BeginScrollView(scroll);
            foreach (string line in lines)
            {
                GuiLayout.Label(line);
            }

            GuiLayout.EndScrollView();
        }, "log"));
        Frames(2);

        DrawCommand[] shown = Drawn.Where(c => c.Kind == DrawKind.Text && c.Text!.StartsWith("entry ")).ToArray();
        Assert.InRange(shown.Length, 10, 20);
        // A row cut by the top edge may start up to its own height above zero, hence the lower
        // bound.
        Assert.All(shown, c => Assert.InRange(c.Rect.Y, 0 - c.Rect.Height, 300));
        Assert.Equal(5000f, scroll.Y);
    }

    [Fact]
    public void Broken_gui_code_is_logged_and_the_next_frame_draws_again()
    {
        bool fail = true;
        OnGui(() =>
        {
            // A stray end call must not abort the pass: the window declared after it still draws.
            GuiLayout.EndHorizontal(); // nothing open
            GuiLayout.Window(3, new Rect(10, 10, 100, 50), _ =>
            {
                GuiLayout.BeginHorizontal();
                GuiLayout.BeginScrollView(default); // never ended
                GuiLayout.Label("inside");
                if (fail)
                {
                    throw new InvalidOperationException("window contents failed");
                }
            }, "w");
            GuiLayout.Label("after");
        });
        Frames(1);
        Assert.Contains(Logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("window contents failed"));
        // What was declared before the throw is kept, while the exception leaves the Window call
        // and skips the rest of the callback, so "after" is missing.
        Assert.Single(Texts("inside"));
        Assert.Empty(Texts("after"));

        fail = false;
        // The groups left open in the failed pass must not leak into this one.
        Frames(1);
        Assert.Single(Texts("inside"));
        Assert.Single(Texts("after"));
    }

    [Fact]
    public void Controls_outside_a_window_lay_out_on_the_screen_and_click()
    {
        int clicked = 0;
        OnGui(() =>
        {
            GuiLayout.Label("top");
            if (GuiLayout.Button("go", GuiLayout.Width(80)))
            {
                clicked++;
            }
        });
        Frames(1);
        Rect go = ControlRect("go");
        Assert.Equal((0f, 80f), (go.X, go.Width));
        Assert.True(go.Y > Assert.Single(Texts("top")).Rect.Y);
        // A queued click takes two frames, the press in one and the release in the next, so two
        // frames must run before the count is read.
        Backend.QueueClick(Centre(go));
        Frames(2);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_window_left_out_of_a_pass_is_gone_and_comes_back_in_front()
    {
        bool showConsole = true;
        OnGui(() =>
        {
            GuiLayout.Window(0, new Rect(20, 20, 70, 70), _ => GuiLayout.Label("icon"), "i");
            if (showConsole)
            {
                GuiLayout.Window(666, new Rect(30, 30, 300, 200), _ => GuiLayout.Label("console"), "c");
            }
        });
        Frames(1);
        // x = 22 lies left of the console's edge at 30, so the point hits the icon window alone.
        Backend.QueueClick(new Vector2(22, 40)); // the icon's strip: raises it
        Frames(2);
        Assert.True(Array.FindIndex(Drawn, c => c.Text == "icon") > Array.FindIndex(Drawn, c => c.Text == "console"));

        showConsole = false;
        Frames(1);
        Assert.Empty(Texts("console"));
        showConsole = true;
        Frames(1);
        // The icon had been raised above the console, yet the returning console is drawn after it:
        // a window skipped for one pass loses its old place in the order.
        Assert.True(Array.FindIndex(Drawn, c => c.Text == "console") > Array.FindIndex(Drawn, c => c.Text == "icon"));
    }

    [Fact]
    public void A_window_rect_that_is_not_finite_is_drawn_at_the_origin()
    {
        Rect rect = new(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.NaN);
        // The returned rectangle replaces the bad one, so the checks below see the cleaned
        // position and the size grown to fit the label.
        OnGui(() => rect = GuiLayout.Window(5, rect, _ => GuiLayout.Label("x"), "t"));
        Frames(1);
        Assert.Equal((0f, 0f), (rect.X, rect.Y));
        Assert.True(rect.Width > 0 && rect.Height > 0);
        Assert.Single(Texts("x"));
    }

    [Fact]
    public void Declaring_controls_outside_the_gui_pass_is_refused()
    {
        // Called straight from the test, with no pass running.
        var e = Assert.Throws<InvalidOperationException>(() => GuiLayout.Button("x"));
        Assert.Contains("OnGUI", e.Message);
    }
}
