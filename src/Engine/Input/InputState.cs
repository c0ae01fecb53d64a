namespace Gale;

/// <summary>What the backend read of the mouse and keyboard for one frame.</summary>
public readonly record struct InputState(
    Vector2 MousePosition,
    bool LeftHeld,
    bool LeftPressed,
    bool LeftReleased,
    float ScrollDelta,
    string TypedText = "")
{
    public static readonly InputState None = new(new Vector2(-1, -1), false, false, false, 0f);
}
