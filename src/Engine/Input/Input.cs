namespace Gale;

/// <summary>
/// The input of the current frame, as the backend polled it at the frame's start: the mouse (a touch is the left
/// button), the wheel, the keys and the characters typed.
/// </summary>
public static class Input
{
    public static InputState State { get; private set; } = InputState.None;

    /// <summary>The pointer in screen pixels from the top left.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public static float MouseScrollDelta => State.ScrollDelta;

    /// <summary>The characters typed this frame.</summary>
    public static string InputString => State.TypedText;

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>Whether button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    internal static void BeginFrame(InputState state) => State = state;
}
