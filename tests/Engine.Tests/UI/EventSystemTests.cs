/*
 * Checks which element gets which pointer event, in what order and with what data. A test builds
 * elements with Handler, plays a script of pointer steps through Play, and compares what the
 * Recorder components wrote into the shared trace list with the expected text. Play turns a step
 * into queued input and runs one frame, so consecutive steps are consecutive frames. The elements
 * must have been drawn before the first step, which is why the tests run Frames ahead of Play.
 */
using System.Globalization;
using Gale;
using Gale.UI;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : UiFixture
{
    private static readonly PointerEventKind[] ButtonKinds =
        [PointerEventKind.Enter, PointerEventKind.Exit, PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Click];

    private static readonly PointerEventKind[] DragKinds =
        [PointerEventKind.BeginDrag, PointerEventKind.Drag, PointerEventKind.EndDrag, PointerEventKind.Scroll];

    /// <summary>
    /// Shared by a test's handlers, so the order of events between elements shows too. xUnit
    /// creates a new instance of the class for each case, so the list starts empty.
    /// </summary>
    private readonly List<string> trace = [];

    private sealed class Recorder : Behaviour, IPointerHandler
    {
        /// <summary>
        /// Handler replaces this list with the test's shared one, while Seen stays with the single
        /// recorder for tests that look at the event data.
        /// </summary>
        public List<string> Trace = [];
        public PointerEventKind[] Kinds = [];
        public readonly List<PointerEventData> Seen = [];

        /// <summary>
        /// Refusing a kind does not swallow the event: the search goes on at the parent, as the
        /// wheel over "item" shows by ending at "scroller". With the empty default nothing is
        /// accepted.
        /// </summary>
        bool IPointerHandler.Accepts(PointerEventKind kind) => Kinds.Contains(kind);

        void IPointerHandler.OnPointerEvent(PointerEventData data)
        {
            Trace.Add(Name + ":" + data.Kind);
            Seen.Add(data);
        }
    }

    private Recorder Handler(string name, Component parent, Rect at, params PointerEventKind[] kinds)
    {
        UiImage image = Element<UiImage>(name, parent, at);
        Recorder r = image.GameObject.AddComponent<Recorder>();
        (r.Trace, r.Kinds) = (trace, kinds);
        return r;
    }

    /// <summary>
    /// Overlapping elements: buttons A and B (B in front, with a label child that has no handler), C under a glass
    /// that the pointer passes through, D under a plain image that blocks it, E under a disabled image, a
    /// scroller taking drags and the wheel with an item button in it, and a knob that takes everything.
    /// </summary>
    private void BuildScene()
    {
        // Later siblings lie in front, so the order of these calls matters. A spans 100,100 to
        // 400,300 and B 300,200 to 600,400, which leaves an overlap from 300,200 to 400,300 where
        // B wins.
        Handler("A", Canvas, new Rect(100, 100, 300, 200), ButtonKinds);
        Recorder b = Handler("B", Canvas, new Rect(300, 200, 300, 200), ButtonKinds);
        // Positions are relative to the parent, so the label starts at 310,210 on screen and the
        // point 320,220 hits it rather than B's own image.
        Element<UiImage>("label", b, new Rect(10, 10, 100, 30));
        Handler("C", Canvas, new Rect(700, 100, 200, 200), ButtonKinds);
        Element<UiImage>("glass", Canvas, new Rect(700, 100, 200, 200)).RaycastTarget = false;
        Handler("D", Canvas, new Rect(1000, 100, 200, 200), ButtonKinds);
        Element<UiImage>("wall", Canvas, new Rect(1000, 100, 200, 200));
        Handler("E", Canvas, new Rect(100, 400, 200, 200), ButtonKinds);
        Element<UiImage>("off", Canvas, new Rect(100, 400, 200, 200)).Enabled = false;
        Recorder scroller = Handler("scroller", Canvas, new Rect(700, 400, 300, 250), DragKinds);
        // On screen the item spans 710,410 to 910,460: a drag from 720,420 to 720,450 is still on
        // it, while 720,500 is on the scroller alone.
        Handler("item", scroller, new Rect(10, 10, 200, 50), ButtonKinds);
        // Both 150,660 and 190,660 lie on the knob, so a drag between them is released on the
        // pressed element and still clicks.
        Handler("knob", Canvas, new Rect(100, 640, 200, 60), Enum.GetValues<PointerEventKind>());
        Frames(1); // the pointer finds what the last frame drew
    }

    /// <summary>Steps of one frame each: "m x,y" moves, "d" presses, "h" holds, "u" releases, "w" turns the wheel, "rd" and "ru" press and release the right button.</summary>
    private void Play(string steps)
    {
        foreach (string step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // "m 350,250" splits into "m", "350" and "250". The invariant culture keeps the
            // parsing independent of the machine's settings.
            string[] parts = step.Split(' ', ',');
            var at = new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            switch (parts[0])
            {
                case "m":
                    Step(at);
                    break;
                case "d":
                    Step(at, held: true, pressed: true);
                    break;
                case "h":
                    Step(at, held: true);
                    break;
                case "u":
                    Step(at, released: true);
                    break;
                case "w":
                    Step(at, wheel: 1f);
                    break;
                case "rd":
                    // The left button's flags stay false; button 1 gets its own held, pressed and
                    // released flags, which Step has no parameters for.
                    Screen.QueueInput(new InputState(at, false, false, false, 0f).WithButton(1, true, true, false));
                    Frames(1);
                    break;
                case "ru":
                    Screen.QueueInput(new InputState(at, false, false, false, 0f).WithButton(1, false, false, true));
                    Frames(1);
                    break;
            }
        }
    }

    /// <summary>
    /// The expected text is the whole trace, so a surplus event fails a case just as a missing one
    /// does. Up goes to the element that was pressed, wherever the pointer is by then: after a
    /// press on B at 450,350 and a move to 150,150 the hover passes to A, but the release there
    /// gives B its Up, and no Click follows.
    /// </summary>
    [Theory]
    [InlineData("the one in front gets a click on the overlap", "m 350,250; d 350,250; u 350,250", "B:Enter B:Down B:Up B:Click")]
    [InlineData("the one behind gets a click where it is alone", "m 150,150; d 150,150; u 150,150", "A:Enter A:Down A:Up A:Click")]
    [InlineData("moving from one to the other exits and enters", "m 150,150; m 350,250; m 650,250", "A:Enter A:Exit B:Enter B:Exit")]
    [InlineData("a release off the pressed element ends the press without a click", "m 450,350; d 450,350; h 150,150; u 150,150", "B:Enter B:Down B:Exit A:Enter B:Up")]
    [InlineData("coming back before the release still clicks", "d 450,350; h 150,150; h 450,350; u 450,350", "B:Enter B:Down B:Exit A:Enter A:Exit B:Enter B:Up B:Click")]
    [InlineData("a press released over another element clicks neither", "d 150,150; u 450,350", "A:Enter A:Down A:Exit B:Enter A:Up")]
    [InlineData("a child without handlers passes its events to its parent", "m 320,220; d 320,220; u 320,220", "B:Enter B:Down B:Up B:Click")]
    [InlineData("from a child to its parent's own area is no exit", "m 320,220; m 450,350", "B:Enter")]
    [InlineData("an element that is no raycast target lets the pointer through", "m 800,200; d 800,200; u 800,200", "C:Enter C:Down C:Up C:Click")]
    [InlineData("a raycast target without handlers blocks what is below it", "m 1100,200; d 1100,200; u 1100,200", "")]
    [InlineData("a disabled element lets the pointer through", "m 150,450; d 150,450; u 150,450", "E:Enter E:Down E:Up E:Click")]
    [InlineData("a drag taken by the parent ends the item's press without a click",
        "m 720,420; d 720,420; h 720,450; h 720,500; u 720,500",
        "item:Enter item:Down scroller:BeginDrag item:Up scroller:Drag item:Exit scroller:Drag scroller:EndDrag")]
    [InlineData("a move under the drag threshold is no drag", "m 720,420; d 720,420; h 723,422; u 723,422", "item:Enter item:Down item:Up item:Click")]
    [InlineData("the wheel goes to the nearest element that takes it", "w 720,420", "item:Enter scroller:Scroll")]
    [InlineData("an element that takes the drag and the click gets both",
        "d 150,660; h 190,660; u 190,660", "knob:Enter knob:Down knob:BeginDrag knob:Drag knob:Up knob:Click knob:EndDrag")]
    [InlineData("nothing is hovered once the pointer leaves every element", "m 150,150; m 650,50", "A:Enter A:Exit")]
    [InlineData("the right button presses and clicks but drags nothing", "rd 150,660; m 190,660; ru 190,660", "knob:Enter knob:Down knob:Up knob:Click")]
    public void Pointer_sequences_over_overlapping_elements(string what, string steps, string expected)
    {
        BuildScene();
        Play(steps);
        Assert.True(string.Join(" ", trace) == expected, $"{what}: got \"{string.Join(" ", trace)}\"");
    }

    [Fact]
    public void Events_carry_the_position_the_delta_the_press_and_the_click_count()
    {
        Recorder knob = Handler("knob", Canvas, new Rect(0, 0, 400, 400), Enum.GetValues<PointerEventKind>());
        Frames(1);
        // Three quick clicks on one spot count 1, 2 and 3.
        Play("m 10,10; d 10,10; u 10,10; d 10,10; u 10,10; d 10,10; u 10,10");
        Frames(30); // half a second: the next click starts a new row
        Play("d 200,10; h 230,50; u 230,50");
        Assert.Equal([1, 2, 3, 1], knob.Seen.Where(e => e.Kind == PointerEventKind.Click).Select(e => e.ClickCount));

        // Single also proves that one held move gives one Drag. The delta is 230 - 200 by 50 - 10,
        // so 30,40, while PressPosition stays at 200,10.
        PointerEventData drag = knob.Seen.Single(e => e.Kind == PointerEventKind.Drag);
        Assert.Equal((new Vector2(230, 50), new Vector2(30, 40), new Vector2(200, 10), true), (drag.Position, drag.Delta, drag.PressPosition, drag.IsDragging));
        Assert.Equal((knob.GameObject, knob.GameObject), (drag.Target, drag.HitObject));

        Play("rd 20,20; ru 20,20");
        Assert.Equal(1, knob.Seen[^1].Button);
        Assert.Equal(PointerEventKind.Click, knob.Seen[^1].Kind);
    }

    [Fact]
    public void A_pointer_listener_hands_over_only_the_kinds_it_has_callbacks_for()
    {
        Recorder parent = Handler("parent", Canvas, new Rect(0, 0, 400, 400), DragKinds);
        UiImage child = Element<UiImage>("child", parent, new Rect(10, 10, 100, 100));
        PointerListener listener = child.GameObject.AddComponent<PointerListener>();
        var seen = new List<BaseEventData>();
        // The subscriptions decide what the child accepts, so the wheel, which has no callback
        // here, goes on to the parent. A missing callback for Down does not keep Up and Click from
        // arriving.
        listener.PointerClick += seen.Add;
        listener.PointerUp += seen.Add;
        Frames(1);
        Play("m 50,50; w 50,50; d 50,50; u 50,50");
        Assert.Equal("parent:Scroll", string.Join(" ", trace)); // the wheel passes to the parent
        Assert.Equal([PointerEventKind.Up, PointerEventKind.Click], seen.Select(e => ((PointerEventData)e).Kind));
        Assert.All(seen, e => Assert.Equal(child.GameObject, ((PointerEventData)e).Target));
    }

    [Fact]
    public void Scene_objects_under_the_ui_get_no_mouse_down_and_others_get_theirs_as_before()
    {
        var world = new GameObject("world") { HitArea = new Rect(0, 0, 1280, 720) };
        var relay = world.AddComponent<MouseRelay>();
        relay.Trace = trace;
        Element<UiImage>("panel", Canvas, new Rect(100, 100, 200, 200));
        Frames(1);

        Play("d 150,150; h 150,160; u 150,160");
        Assert.Empty(trace);
        // This press begins off the panel, so the world object keeps it until the release: drag
        // and up reach it although the pointer is over the panel by then.
        Play("d 500,500; h 150,150; u 150,150");
        Assert.Equal(["down", "drag", "up"], trace);
    }

    [Fact]
    public void A_gui_window_over_a_canvas_takes_the_pointer()
    {
        Recorder a = Handler("A", Canvas, new Rect(0, 0, 600, 600), ButtonKinds);
        new GameObject("gui").AddComponent<GuiWindowBehaviour>();
        Frames(2);
        // The window covers 100,100 to 300,300, so this point is on it and A beneath hears
        // nothing, yet the pointer still counts as over the UI. The later point 450,450 is on A
        // alone.
        Play("m 150,150; d 150,150; u 150,150");
        Assert.Empty(trace);
        Assert.True(EventSystem.IsPointerOverUI);
        Play("m 450,450; d 450,450; u 450,450");
        Assert.Equal("A:Enter A:Down A:Up A:Click", string.Join(" ", trace));
        Assert.Equal(a.GameObject, EventSystem.HoveredObject);
    }

    [Fact]
    public void An_element_destroyed_during_a_press_gets_nothing_more_and_the_frame_goes_on()
    {
        Recorder a = Handler("A", Canvas, new Rect(0, 0, 600, 600), Enum.GetValues<PointerEventKind>());
        Frames(1);
        // The script stops with the button still held, so the destruction falls in the middle of
        // the press.
        Play("d 100,100");
        EngineObject.Destroy(a.GameObject);
        // On a living element these steps would go on to a drag and a release; here the trace must
        // stay at the two events from before the destruction.
        Play("h 150,150; u 150,150; m 10,10");
        Assert.Equal("A:Enter A:Down", string.Join(" ", trace));
        Assert.Null(EventSystem.HoveredObject);
    }

    private sealed class MouseRelay : Behaviour
    {
        public List<string> Trace = [];

        protected internal override void OnMouseDown() => Trace.Add("down");

        protected internal override void OnMouseDrag() => Trace.Add("drag");

        protected internal override void OnMouseUp() => Trace.Add("up");
    }

    private sealed class GuiWindowBehaviour : Behaviour
    {
        protected internal override void OnGUI() => GuiLayout.Window(7, new Rect(100, 100, 200, 200), _ => GuiLayout.Label("over"), "window");
    }
}
