namespace Gale;

/// <summary>The input of the current frame, as the backend polled it at the frame's start.</summary>
public static class Input
{
    public static InputState State { get; private set; } = InputState.None;

    public static Vector2 MousePosition => State.MousePosition;

    public static bool GetMouseButton(int button) => button == 0 && State.LeftHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && State.LeftPressed;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.LeftReleased;

    internal static void BeginFrame(InputState state) => State = state;
}
