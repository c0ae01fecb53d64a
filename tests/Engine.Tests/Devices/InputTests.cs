/*
 * Checks how queued input states reach the static Input class through a headless player. Read
 * drives one frame per state and returns what a behaviour's update saw, so the tests compare short
 * flag strings instead of live state. The remaining tests look at InputState as a value, at the
 * refusal of numbers out of range, and at the key table lining up with the enum.
 */
using Gale;

namespace Engine.Tests.Devices;

public sealed class InputTests : EngineFixture
{
    public InputTests()
        : base(new HeadlessBackend())
    {
    }

    private HeadlessBackend Backend => (HeadlessBackend)Player.Backend;

    /// <summary>Runs one frame per state and gives what a behaviour's update read of the key and button in each.</summary>
    private List<string> Read(KeyCode key, int button, params InputState[] states)
    {
        // One frame runs before any state is queued and its reading is cleared, so the list holds
        // exactly one entry per queued state, in order.
        var seen = new List<string>();
        new GameObject("reader").AddComponent<Scene.ActionBehaviour>().OnUpdate = () => seen.Add(
            $"{Flags(Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key))}/" +
            $"{Flags(Input.GetMouseButton(button), Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button))}");
        Frames(1);
        seen.Clear();
        foreach (InputState s in states)
        {
            Backend.QueueInput(s);
        }

        // The backend hands out one queued state per frame, so the frame count must equal the
        // number of states.
        Frames(states.Length);
        return seen;
    }

    /// <summary>
    /// Gives three fixed places for held, down and up: a key pressed this frame and still held
    /// reads "HD-", and its release frame reads "--U".
    /// </summary>
    private static string Flags(bool held, bool down, bool up) => (held ? "H" : "-") + (down ? "D" : "-") + (up ? "U" : "-");

    [Theory]
    [InlineData(KeyCode.Space, 1)]
    [InlineData(KeyCode.A, 2)]
    [InlineData(KeyCode.Menu, 0)]          // the last key code
    [InlineData(KeyCode.KeypadEnter, 1)]
    public void Keys_and_buttons_go_down_stay_held_and_come_up_frame_by_frame(KeyCode key, int button)
    {
        InputState idle = InputState.None;
        List<string> seen = Read(
            key,
            button,
            idle.WithKey(key, true, true, false).WithButton(button, true, true, false),
            idle.WithKey(key, true, false, false).WithButton(button, true, false, false),
            idle.WithKey(key, false, false, true).WithButton(button, false, false, true),
            idle,

            // A tap inside one frame: down and up together, never seen held.
            idle.WithKey(key, false, true, true).WithButton(button, false, true, true));

        Assert.Equal(["HD-/HD-", "H--/H--", "--U/--U", "---/---", "-DU/-DU"], seen);
    }

    [Fact]
    public void Other_keys_and_buttons_stay_up_and_the_state_carries_the_rest()
    {
        // The arguments are pointer position, left held, left pressed, left released, wheel delta
        // and typed text; the With calls return new states that keep the rest.
        InputState s = new InputState(new Vector2(5, 6), false, false, false, -2f, "你好a")
            .WithKey(KeyCode.LeftShift, true, true, false)
            .WithButton(1, true, true, false);
        List<string> seen = Read(KeyCode.RightShift, 0, s);
        Assert.Equal(["---/---"], seen);
        // Input still shows the last frame's state after Read returns, so it can be checked
        // outside a frame.
        Assert.True(Input.AnyKey);
        Assert.True(Input.AnyKeyDown);
        Assert.Equal("你好a", Input.InputString);
        Assert.Equal(-2f, Input.MouseScrollDelta);
        Assert.Equal(new Vector2(5, 6), Input.MousePosition);
        Assert.False(s.LeftHeld);
        // Clearing a key that was not set gives an equal state: equality goes by content.
        Assert.Equal(s, s.WithKey(KeyCode.A, false, false, false));
        Assert.Equal(string.Empty, default(InputState).TypedText);
        Assert.False(InputState.None.AnyKey);
    }

    [Fact]
    public void The_left_button_shortcuts_read_button_zero()
    {
        InputState s = InputState.None.WithButton(0, true, true, false);
        Assert.True(s.LeftHeld && s.LeftPressed && !s.LeftReleased);
        Assert.Equal(new InputState(Vector2.Zero, true, false, true, 0f), new InputState(Vector2.Zero, false, false, false, 0f).WithButton(0, true, false, true));
    }

    [Fact]
    public void Buttons_and_keys_that_do_not_exist_are_refused_by_number()
    {
        Assert.Contains("no mouse button 3", Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(3)).Message);
        Assert.Contains("no mouse button -1", Assert.Throws<ArgumentOutOfRangeException>(() => InputState.None.WithButton(-1, true, false, false)).Message);
        Assert.Contains("500 is not a key code", Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKeyDown((KeyCode)500)).Message);
        Assert.False(Input.GetKey(KeyCode.None));
    }

    [Fact]
    public void Every_key_code_has_a_bit_and_a_distinct_raylib_key()
    {
        KeyCode[] all = Enum.GetValues<KeyCode>();
        Assert.Equal(InputState.KeyCount, all.Length);
        // Values must run 0, 1, 2 and so on without gaps or aliases; an alias would repeat a
        // number here and break the match.
        Assert.Equal(Enumerable.Range(0, all.Length), all.Select(k => (int)k));
        Assert.Equal(all.Length, RaylibKeys.Codes.Length);
        Assert.Equal(all.Length, RaylibKeys.Codes.Distinct().Count());
    }
}
