/*
 * Feeds presses, drags, clicks and wheel turns to headless windows and checks which control or
 * window reacts. Each queued state is used up by one frame, so the frame count after queueing must
 * cover the states queued. Positions are taken from a first laid-out frame, because windows may
 * grow to fit their contents. Tests that follow a window's movement store the rectangle Window
 * returns and pass it in again on the next pass.
 */
using Gale;

namespace Engine.Tests.Gui;

public sealed class GuiInputTests : GuiFixture
{
    private Rect iconRect = new(20, 20, 70, 70);
    /// <summary>
    /// Holds the frame number of each click, so a test can check when it fired as well as how
    /// often.
    /// </summary>
    private readonly List<int> clicks = [];

    /// <summary>A small window: a drag strip on top, a space and a button of a given size, as a frame-rate window has.</summary>
    private void IconWindow()
    {
        iconRect = GuiLayout.Window(0, iconRect, _ =>
        {
            // The strip is 25 high and as wide as the window can get. It is in window coordinates,
            // so it moves with the window.
            Gale.Gui.DragWindow(new Rect(0, 0, float.MaxValue, 25));
            GuiLayout.Space(5);
            if (GuiLayout.Button("<color=#ffffffff><b>FPS: 0.00</b></color>", GuiLayout.Width(100), GuiLayout.Height(40)))
            {
                clicks.Add(Time.FrameCount);
            }
        }, "<b>DEBUGGER</b>");
    }

    [Fact]
    public void Window_grows_to_fit_and_its_button_clicks_once_on_release_over_it()
    {
        OnGui(IconWindow);
        Frames(1);
        Assert.Equal((20f, 20f), (iconRect.X, iconRect.Y));
        // The window starts 70 wide, too narrow for a 100 wide button, so it must grow to at least
        // 112.
        Assert.True(iconRect.Width >= 100 + 12 && iconRect.Height >= 22 + 5 + 40, $"window {iconRect} is too small for its button");

        // Looked up without its tags, since the drawn text has the markup removed.
        Rect button = ControlRect("FPS: 0.00");
        Assert.Equal((100f, 40f), (button.Width, button.Height));
        Assert.True(button.Y >= iconRect.Y + 25, "the button lies below the drag strip");

        Backend.QueueClick(Centre(button));
        Frames(3);
        // Frame 1 did the layout, frame 2 reads the press and frame 3 the release; frame 4 shows
        // that the click does not repeat.
        Assert.Equal([3], clicks); // the release frame, and only that one
    }

    [Fact]
    public void Press_and_release_must_both_be_over_the_button()
    {
        OnGui(IconWindow);
        Frames(1);
        Rect button = ControlRect("FPS: 0.00");

        // Two failed clicks in a row: pressed on the button and let go outside, then pressed
        // outside and let go on it.
        Press(Centre(button));
        Release(new Vector2(button.XMax + 300, button.Y));
        Press(new Vector2(button.XMax + 300, button.Y));
        Release(Centre(button));
        Frames(5);

        Assert.Empty(clicks);
    }

    [Fact]
    public void Dragging_the_strip_moves_the_window_and_the_returned_rect()
    {
        OnGui(IconWindow);
        Frames(1);
        // Five pixels down is inside the 25 high strip, so the press starts a drag.
        var grab = new Vector2(iconRect.X + 10, iconRect.Y + 5);
        Press(grab);
        Hold(grab + new Vector2(30, 10));
        Release(grab + new Vector2(50, 30));
        Frames(3);

        // Movement in the release frame counts too: 20 + 50 = 70 and 20 + 30 = 50, while the held
        // frame had only reached (50, 30).
        Assert.Equal((70f, 50f), (iconRect.X, iconRect.Y));
        Frames(1);
        Assert.Equal((70f, 50f), (iconRect.X, iconRect.Y)); // stays where it was dropped
        Assert.Empty(clicks);
    }

    [Fact]
    public void Press_on_a_control_declared_before_the_drag_area_does_not_drag()
    {
        var rect = new Rect(100, 100, 200, 150);
        int clicked = 0;
        OnGui(() => rect = GuiLayout.Window(666, rect, _ =>
        {
            if (GuiLayout.Button("clear"))
            {
                clicked++;
            }

            // Must stay after the button: the control declared first claims the press, which
            // leaves the drag area nothing to grab.
            Gale.Gui.DragWindow(new Rect(0, 0, 10000, 100)); // covers the button
        }, "控制台"));
        Frames(1);
        Vector2 onButton = Centre(ControlRect("clear"));
        Press(onButton);
        Hold(onButton + new Vector2(40, 40));
        // The pointer left the button while held but is back over it on release, so the click
        // still counts.
        Release(onButton);
        Frames(3);

        Assert.Equal((100f, 100f), (rect.X, rect.Y));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Toggle_flips_on_each_click_and_rows_share_their_width()
    {
        bool collapse = false;
        Rect rect = new(0, 0, 400, 100);
        OnGui(() => GuiLayout.Window(1, rect, _ =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Button(new GuiContent("清空", "清空控制台内容"));
            GuiLayout.Button(new GuiContent("关闭窗口", "关闭窗口"));
            collapse = GuiLayout.Toggle(collapse, new GuiContent("合并信息", "隐藏重复信息"), GuiLayout.ExpandWidth(false));
            GuiLayout.EndHorizontal();
        }, "t"));
        Frames(1);

        Rect clear = ControlRect("清空"), close = ControlRect("关闭窗口");
        DrawCommand toggleText = Assert.Single(Texts("合并信息"));
        Assert.Equal(clear.Y, close.Y);
        // The second label has two more characters, 28 pixels at 14 each. Equal shares of spare
        // width leave that difference unchanged.
        Assert.Equal(2 * 14f, close.Width - clear.Width, 3); // the expanding buttons share the spare width equally
        Assert.True(clear.XMax < close.X && close.XMax < toggleText.Rect.X, "left to right");
        Assert.InRange(toggleText.Rect.XMax, 400 - 6 - 4, 400); // the toggle keeps its own width at the row's end

        Vector2 onToggle = Centre(toggleText.Rect);
        Backend.QueueClick(onToggle);
        Frames(2);
        Assert.True(collapse);
        // The pointer still rests on the toggle after the click, so its tooltip is the current
        // one.
        Assert.Equal("隐藏重复信息", Gale.Gui.Tooltip);
        Backend.QueueClick(onToggle);
        Frames(2);
        Assert.False(collapse);
    }

    [Fact]
    public void The_window_in_front_takes_the_press_and_a_press_brings_a_window_forward()
    {
        var hits = new List<string>();
        Rect back = new(50, 50, 200, 100), front = new(60, 60, 200, 100);
        OnGui(() =>
        {
            back = GuiLayout.Window(1, back, _ => { if (GuiLayout.Button("back", GuiLayout.Height(60))) { hits.Add("back"); } }, "b");
            front = GuiLayout.Window(2, front, _ => { if (GuiLayout.Button("front", GuiLayout.Height(60))) { hits.Add("front"); } }, "f");
        });
        Frames(1);
        // The windows span x 50 to 250 and 60 to 260, so (150, 100) lies in both and the front one
        // must win.
        var overlap = new Vector2(150, 100);
        Backend.QueueClick(overlap);
        Frames(2);
        Assert.Equal(["front"], hits);

        // The back window shows a strip to the left of the front one; a click there raises it.
        Backend.QueueClick(new Vector2(53, 100));
        Frames(2);
        Backend.QueueClick(overlap);
        Frames(2);
        Assert.Equal(["front", "back"], hits);
        Assert.True(
            Array.FindIndex(Drawn, c => c.Text == "back") > Array.FindIndex(Drawn, c => c.Text == "front"),
            "the raised window is drawn last");
    }

    [Fact]
    public void Wheel_and_scroll_bar_move_the_list_within_its_bounds()
    {
        Vector2 scroll = default;
        Rect rect = new(0, 0, 300, 200);
        OnGui(() => GuiLayout.Window(9, rect, _ =>
        {
            scroll = GuiLayout.BeginScrollView(scroll);
            for (int i = 0; i < 100; i++)
            {
                GuiLayout.Label("line " + i);
            }

            GuiLayout.EndScrollView();
        }, "log"));
        Frames(1);
        var inside = new Vector2(100, 100);

        Wheel(inside, 1f); // up at the top: nothing above
        Frames(1);
        Assert.Equal(0f, scroll.Y);

        Wheel(inside, -2f);
        Frames(1);
        // A negative delta scrolls down, 40 pixels per step here: 2 × 40 = 80.
        Assert.Equal(80f, scroll.Y);
        Assert.DoesNotContain(Drawn, c => c.Text == "line 0");

        Wheel(new Vector2(600, 100), -2f); // outside the window
        Frames(1);
        Assert.Equal(80f, scroll.Y);

        // At 200 pixels per frame this asks for 40,000 in all, far past the end, so the offset has
        // to stop at the bottom limit.
        for (int i = 0; i < 200; i++)
        {
            Wheel(inside, -5f);
        }

        Frames(200);
        float bottom = scroll.Y;
        Assert.True(bottom > 1000 && Texts("line 99").Length == 1, $"the list ends at {bottom} with its last line shown");

        // Dragging the thumb to the top of the track scrolls back to the start.
        DrawCommand[] fills = Drawn.Where(c => c.Kind == DrawKind.FillRect).ToArray();
        // The thumb is the last box filled in the frame, so the last fill gives its rectangle.
        Rect thumb = fills[^1].Rect;
        Press(Centre(thumb));
        // A pull of 1000 goes far beyond the 200 high window and must be held at offset zero.
        Hold(Centre(thumb) - new Vector2(0, 1000));
        Release(Centre(thumb) - new Vector2(0, 1000));
        Frames(3);
        Assert.Equal(0f, scroll.Y);
        Assert.Single(Texts("line 0"));
    }
}
