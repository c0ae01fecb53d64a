/*
 * Sends pointer, wheel and key events to an open window through FakePointer and checks that they
 * arrive both in the input state and in the immediate-mode GUI. A Panel behaviour records the
 * input state at each Update and draws a window with a button and a long list, so one component
 * shows the result of both paths. The test is one sequence: it waits for frames that show each
 * event before it goes on, and later steps rely on the pointer position and buttons left by
 * earlier ones.
 */
using Gale;
using Xunit.Abstractions;

namespace Engine.Tests.Window;

public sealed class WindowInputTests(ITestOutputHelper output) : EngineFixture
{
    private sealed class Panel : Behaviour
    {
        public int Clicks;
        public Vector2 Scroll;
        public readonly List<InputState> Seen = [];

        protected internal override void Update() => Seen.Add(Input.State);

        protected internal override void OnGUI()
        {
            GuiLayout.Window(1, new Rect(50, 50, 300, 200), _ =>
            {
                if (GuiLayout.Button("press me", GuiLayout.Height(40)))
                {
                    Clicks++;
                }

                Scroll = GuiLayout.BeginScrollView(Scroll);
                for (int i = 0; i < 50; i++)
                {
                    GuiLayout.Label("row " + i);
                }

                GuiLayout.EndScrollView();
            }, "input");
        }
    }

    [Fact]
    public void Real_pointer_events_reach_the_input_state_and_the_gui()
    {
        using WindowBackend? window = WindowSession.Open(output, 640, 360);
        // A null window ends the test as a pass, before the player is reset or a pointer opened.
        if (window is null)
        {
            return;
        }

        Player.Reset(Clock, window);
        Panel panel = new GameObject("panel").AddComponent<Panel>();
        System.Numerics.Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        using FakePointer pointer = FakePointer.Open();

        // Events reach the window asynchronously: run frames until the expected state shows (a loaded machine is slow).
        void StepUntil(Func<InputState, bool> seen, string what)
        {
            // Only states recorded from here on count, so a match from an earlier step cannot end
            // this wait.
            panel.Seen.Clear();
            FrameStepper.Until(Clock, () => panel.Seen.Any(seen), what: "a frame that saw " + what);
        }

        StepUntil(_ => true, "a first frame");
        // The pointer moves in screen coordinates, hence the window's origin is added; the input
        // state is then expected in window coordinates.
        pointer.MoveTo((int)origin.X + 200, (int)origin.Y + 90);
        StepUntil(s => s.MousePosition == new Vector2(200, 90), "the pointer over the button");
        pointer.Button(1, down: true);
        StepUntil(s => s.LeftPressed, "the press");
        StepUntil(s => s.LeftHeld && !s.LeftPressed, "the button held");
        pointer.Button(1, down: false);
        StepUntil(s => s.LeftReleased, "the release");
        Assert.Equal(1, panel.Clicks);

        // The wheel turned down over the list scrolls it.
        pointer.MoveTo((int)origin.X + 200, (int)origin.Y + 180);
        StepUntil(s => s.MousePosition == new Vector2(200, 180), "the pointer over the list");
        pointer.Button(5, down: true);
        pointer.Button(5, down: false);
        StepUntil(s => s.ScrollDelta < 0f, "the wheel");
        // Seen is filled in Update but Scroll in OnGUI, so a state with the wheel in it does not
        // yet prove that the list handled it; one more frame does.
        StepUntil(_ => true, "a frame after the wheel");
        Assert.True(panel.Scroll.Y > 0f, "the list scrolled");

        // X numbers the right button 3; the engine calls it 1.
        pointer.Button(3, down: true);
        StepUntil(s => s.GetMouseButtonDown(1) && !s.LeftHeld, "the right button's press");
        pointer.Button(3, down: false);
        StepUntil(s => s.GetMouseButtonUp(1), "the right button's release");

        pointer.Key("a", down: true);
        StepUntil(s => s.GetKeyDown(KeyCode.A), "the key going down");
        StepUntil(s => s.GetKey(KeyCode.A) && !s.GetKeyDown(KeyCode.A), "the key held");
        pointer.Key("a", down: false);
        StepUntil(s => s.GetKeyUp(KeyCode.A), "the key coming up");
        pointer.Key("space", down: true);
        pointer.Key("space", down: false);
        StepUntil(s => s.GetKeyUp(KeyCode.Space), "the space bar");
        // Seen was cleared after both space events were sent, so the typed text must come from the
        // frames of that last wait.
        Assert.Contains(panel.Seen, s => s.TypedText == " ");
    }
}
