/*
 * Checks the UI controls from input to result: buttons, toggles, sliders, scroll views, input
 * fields and sliced images. Tests place controls with the fixture's Element, run a frame so they
 * are laid out and drawn, then feed pointer input through Step and Click or keyboard input through
 * Keys and Type. Results are read from the control's properties and events and from the draw
 * commands in Drawn.
 */
using Gale;
using Gale.UI;

namespace Engine.Tests.UI;

public sealed class ControlTests : UiFixture
{
    /// <summary>
    /// Puts the pointer at (-1, -1), off the canvas, so key input does not also hover or press a
    /// control. Held without pressed stands for a key still down from an earlier frame.
    /// </summary>
    private static InputState Key(KeyCode key, bool held = true, bool pressed = true)
        => new InputState(new Vector2(-1, -1), false, false, false, 0f).WithKey(key, held, pressed, false);

    /// <summary>
    /// Queues one state and runs one frame for each, so the states arrive as separate frames in the
    /// order given.
    /// </summary>
    private void Keys(params InputState[] states)
    {
        foreach (InputState s in states)
        {
            Screen.QueueInput(s);
            Frames(1);
        }
    }

    private void Type(string text)
    {
        Screen.QueueInput(new InputState(new Vector2(-1, -1), false, false, false, 0f, text));
        Frames(1);
    }

    [Fact]
    public void A_button_clicks_and_shows_its_state_and_a_disabled_one_swallows_the_click()
    {
        var parentClicks = new List<BaseEventData>();
        PointerListener behind = Element<PointerListener>("panel", Canvas, new Rect(0, 0, 600, 600));
        behind.GameObject.AddComponent<UiImage>();
        behind.PointerClick += parentClicks.Add;
        UiButton button = Element<UiButton>("button", behind, new Rect(100, 100, 200, 50));
        button.Color = new Color(1f, 0.5f, 0.5f);
        int clicks = 0;
        button.Clicked += () => clicks++;
        Frames(1);

        // Takes the last command with the button's exact rectangle, so the larger panel behind it
        // is not picked up.
        Color Look() => Drawn.Last(c => c.Rect == button.ScreenRect).Color;
        Assert.Equal(new Color(1f, 0.5f, 0.5f), Look());
        Step(new Vector2(150, 120));
        Step(new Vector2(150, 120));
        // States tint the button's own colour: hover multiplies it by 0.9 and pressed by 0.7, so
        // green 0.5 becomes 0.45 and 0.35.
        Assert.Equal((SelectableState.Hover, new Color(0.9f, 0.45f, 0.45f)), (button.State, Look()));
        Step(new Vector2(150, 120), held: true, pressed: true);
        Step(new Vector2(150, 120), held: true);
        Assert.Equal((SelectableState.Pressed, new Color(0.7f, 0.35f, 0.35f)), (button.State, Look()));
        Step(new Vector2(150, 120), released: true);
        Assert.Equal((1, SelectableState.Hover), (clicks, button.State));

        // A disabled button still takes the pointer hit, so the click is lost instead of falling
        // through to the panel. The click at (500, 500) then shows that the panel does listen,
        // which gives the empty list its meaning.
        button.Interactable = false;
        Click(new Vector2(150, 120));
        Assert.Equal((1, SelectableState.Disabled), (clicks, button.State));
        Assert.Empty(parentClicks);
        Click(new Vector2(500, 500));
        Assert.Single(parentClicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_each_change()
    {
        UiToggle toggle = Element<UiToggle>("toggle", Canvas, new Rect(10, 10, 200, 30));
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        Frames(1);
        Click(new Vector2(20, 20));
        Assert.True(toggle.IsOn);
        Assert.Equal(2, Drawn.Count(c => c.Kind == DrawKind.FillRect)); // the box and its check mark
        Click(new Vector2(20, 20));
        toggle.IsOn = true;
        toggle.IsOn = true; // no change, no event
        // Setting IsOn from code raises the event just as a click does, but only when the value
        // differs.
        Assert.Equal([true, false, true], changes);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_and_reports_its_value()
    {
        UiSlider slider = Element<UiSlider>("slider", Canvas, new Rect(100, 100, 400, 20));
        slider.MinValue = 10;
        slider.MaxValue = 20;
        // Without a handle the track is the full 400 pixels, so x 200 is (200 - 100) / 400 = 0.25
        // and the value 10 + 0.25 * 10 = 12.5.
        slider.HandleWidth = 0;
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        Frames(1);
        Step(new Vector2(200, 110), held: true, pressed: true);   // a quarter
        Step(new Vector2(400, 110), held: true);                  // dragged to three quarters
        // The pointer has left the slider, but the drag still belongs to it; the value is clamped
        // to 20, and the release adds no further event.
        Step(new Vector2(700, 110), held: true);                  // past the end
        Step(new Vector2(700, 110), released: true);
        Assert.Equal([12.5f, 17.5f, 20f], values);
        Assert.Equal(1f, slider.NormalizedValue);

        slider.Interactable = false;
        Step(new Vector2(150, 110), held: true, pressed: true);
        Step(new Vector2(150, 110), released: true);
        Assert.Equal(20f, slider.Value);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_and_drag_within_its_ends_and_clips_its_items()
    {
        UiScrollView view = Element<UiScrollView>("view", Canvas, new Rect(100, 100, 300, 200));
        var clicked = new List<string>();
        // The items are given zero width; the content's layout stretches them to the view's 300
        // and stacks them, which puts item 1 at y 150.
        for (int i = 0; i < 10; i++)
        {
            UiButton item = Element<UiButton>("item" + i, view.Content, new Rect(0, 0, 0, 50));
            string name = item.Name;
            item.Clicked += () => clicked.Add(name);
        }

        Frames(1);
        Assert.Equal(300f, view.MaxScrollPosition); // 500 of content in a 200 view
        Assert.Equal(new Rect(100, 150, 300, 50), view.Content.GameObject.Transform.GetChild(1).GameObject.GetComponent<UiButton>()!.ScreenRect);
        DrawCommand clip = Assert.Single(Drawn, c => c.Kind == DrawKind.PushClip);
        Assert.Equal(new Rect(100, 100, 300, 200), clip.Rect);

        Step(new Vector2(200, 200), wheel: -1f); // towards the user: down the list
        // One wheel notch scrolls 40. Dragging the content up by 100 adds to that, giving 140, and
        // 20 notches would pass the end, so the position stops at 300.
        Assert.Equal(40f, view.ScrollPosition);
        Step(new Vector2(200, 250), held: true, pressed: true);
        Step(new Vector2(200, 150), held: true); // dragged up by 100
        Step(new Vector2(200, 150), released: true);
        Assert.Equal(140f, view.ScrollPosition);
        Assert.Empty(clicked); // the drag took the press from the item
        Step(new Vector2(200, 200), wheel: -20f);
        Assert.Equal(300f, view.ScrollPosition);
        Assert.Equal(1f, view.NormalizedPosition);

        // Scrolled to the end, item 6 is at the top of the view; item 5 lies just above it, outside, and cannot be hit.
        Click(new Vector2(200, 110));
        Click(new Vector2(200, 90));
        Assert.Equal(["item6"], clicked);
    }

    [Fact]
    public void A_scroll_view_draws_its_background_and_takes_the_wheel_between_its_items()
    {
        UiScrollView view = Element<UiScrollView>("view", Canvas, new Rect(100, 100, 300, 200));
        view.Color = Color.Gray;
        // With gaps of 20 the first item covers y 100 to 150 and the next starts at 170, so y 160
        // hits no item and the view itself must take the pointer.
        view.Content.GameObject.GetComponent<VerticalLayout>()!.Spacing = 20;
        for (int i = 0; i < 5; i++)
        {
            Element<UiButton>("item" + i, view.Content, new Rect(0, 0, 0, 50));
        }

        Frames(1);
        // The background has to be the first rectangle drawn, or it would cover the items.
        Assert.Equal(new Rect(100, 100, 300, 200), Drawn.First(c => c.Kind == DrawKind.FillRect).Rect);
        Assert.Equal(view.GameObject, EventSystem.Raycast(new Vector2(200, 160))); // the gap below the first item
        Step(new Vector2(200, 160), wheel: -1f);
        Assert.Equal(40f, view.ScrollPosition);
    }

    [Fact]
    public void An_input_field_takes_typing_at_the_caret_within_its_length_and_submits()
    {
        UiInputField field = Element<UiInputField>("field", Canvas, new Rect(100, 100, 300, 40));
        field.MaxLength = 5;
        field.Placeholder = "名字";
        var changes = new List<string>();
        var submits = new List<string>();
        field.ValueChanged += changes.Add;
        field.Submitted += submits.Add;
        Frames(1);
        Assert.Contains(Drawn, c => c.Text == "名字");

        Type("ignored"); // not focused yet
        Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        Type("ab");
        Type("你好");
        // The first state moves the caret from 4 to 3. The second only holds the key, too briefly
        // to repeat, so the caret stays between the last two characters.
        Keys(Key(KeyCode.LeftArrow), Key(KeyCode.LeftArrow, pressed: false));
        Type("\U0001F600x"); // one character outside the basic plane, then one more: only the first fits
        Assert.Equal("ab你\U0001F600好", field.Text);
        // Length and caret count whole characters, not UTF-16 units: the emoji takes two units but
        // moves the caret by one, and the text is at its limit of 5.
        Assert.Equal(4, field.CaretPosition);
        Assert.Contains(Drawn, c => c.Text == "ab你\U0001F600好");

        Keys(Key(KeyCode.Backspace)); // removes the whole pair
        Keys(Key(KeyCode.Home), Key(KeyCode.Delete));
        Keys(Key(KeyCode.End));
        // Three characters are already there, so two of these fit and the closing bracket is
        // dropped. The angle bracket is kept as plain text.
        Type("<b>");
        Assert.Equal("b你好<b", field.Text);
        Keys(Key(KeyCode.Enter));
        Assert.Equal(["b你好<b"], submits);
        // An insertion raises one event however many characters it brings; caret moves and
        // submitting raise none.
        Assert.Equal(["ab", "ab你好", "ab你\U0001F600好", "ab你好", "b你好", "b你好<b"], changes);

        Click(new Vector2(700, 500));
        Assert.False(field.IsFocused);
        Type("z");
        Assert.Equal("b你好<b", field.Text);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_and_long_text_scrolls_to_keep_it_in_view()
    {
        UiInputField field = Element<UiInputField>("field", Canvas, new Rect(100, 100, 300, 40));
        field.Text = "abcd"; // 12 pixels a letter at the headless estimate
        Frames(1);
        // 8 is the field's inner margin and 24 two letters. The remaining 5 pixels are less than
        // half of a 12-pixel letter, so the nearest gap is the one before the third letter.
        Click(new Vector2(100 + 8 + 24 + 5, 120));
        Assert.Equal(2, field.CaretPosition);
        Type("X");
        Assert.Equal("abXcd", field.Text);

        // 40 letters (480 pixels) in 284 pixels of room: the text moves left so the caret stays at the right edge.
        field.Text = new string('a', 40);
        field.CaretPosition = 40;
        Frames(1);
        DrawCommand text = Assert.Single(Drawn, c => c.Kind == DrawKind.Text);
        // The room is 300 less a margin of 8 on both sides. The text's right end lies on the right
        // edge of that room, which puts its left end at -88, cut off by the clip.
        Assert.Equal(108f + 284f - 480f, text.Rect.X);
        Assert.Equal(new Rect(108, 100, 284, 40), Assert.Single(Drawn, c => c.Kind == DrawKind.PushClip).Rect);
    }

    [Fact]
    public void Paste_puts_the_clipboard_in_as_one_line_and_held_keys_repeat()
    {
        UiInputField field = Element<UiInputField>("field", Canvas, new Rect(100, 100, 300, 40));
        Frames(1);
        field.Focus();
        Clipboard.Text = "第一行\r\n第二行";
        // Control is held while V goes down in the same state, which makes the shortcut.
        InputState paste = Key(KeyCode.LeftControl).WithKey(KeyCode.V, true, true, false);
        Keys(paste);
        // The two-character line break becomes a single space.
        Assert.Equal("第一行 第二行", field.Text);

        // The first press removes one of seven characters at once; the other six must go through
        // key repeat in the half second left after the initial wait.
        Keys(Key(KeyCode.Backspace));
        for (int i = 0; i < 60; i++)
        {
            Keys(Key(KeyCode.Backspace, pressed: false)); // held for a second: repeats after half of it
        }

        Assert.Equal(string.Empty, field.Text);
    }

    [Fact]
    public void A_nine_sliced_image_keeps_its_borders_and_stretches_its_middle()
    {
        // Four bytes for each of the 30x30 pixels. Borders of 10 on all sides cut it into nine
        // 10x10 pieces.
        var texture = new Texture2D("panel", 30, 30, new byte[30 * 30 * 4]);
        UiImage image = Element<UiImage>("panel", Canvas, new Rect(100, 100, 200, 80));
        image.Sprite = new Sprite(texture);
        image.SliceBorders = new Borders(10, 10, 10, 10);
        Frames(1);
        DrawCommand[] parts = Drawn.Where(c => c.Kind == DrawKind.Sprite).ToArray();
        Assert.Equal(9, parts.Length);
        // Pieces come row by row: 0 is the top left corner, 4 the middle and 8 the bottom right
        // corner. Corners keep their size, and the middle gets what is left, 200 - 20 by 80 - 20.
        Assert.Equal((new Rect(0, 0, 10, 10), new Rect(100, 100, 10, 10)), (parts[0].Source, parts[0].Rect));
        Assert.Equal((new Rect(10, 10, 10, 10), new Rect(110, 110, 180, 60)), (parts[4].Source, parts[4].Rect));
        Assert.Equal((new Rect(20, 20, 10, 10), new Rect(290, 170, 10, 10)), (parts[8].Source, parts[8].Rect));

        // Narrower than its borders: they shrink together.
        image.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(10, 80);
        Frames(1);
        // Left and right borders need 20 but have 10, so both are halved to 5. The height still
        // has room, so the top border stays 10.
        Assert.Equal(new Rect(100, 100, 5, 10), Drawn.First(c => c.Kind == DrawKind.Sprite).Rect);
    }
}
