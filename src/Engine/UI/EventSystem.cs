namespace Gale.UI;

/// <summary>
/// What the UI event system sees of the pointer, for scripts. Pointer events reach components by themselves:
/// controls take them, and a <see cref="PointerListener"/> hands them to callbacks.
/// </summary>
public static class EventSystem
{
    /// <summary>Whether the pointer is over a UI element that takes the pointer, or over a GUI window.</summary>
    public static bool IsPointerOverUI => Ui.Pointer.IsOverUi;

    /// <summary>The top-most UI element under the pointer that takes the pointer; null when none.</summary>
    public static GameObject? HoveredObject => Ui.Pointer.Hit;

    /// <summary>The object of the input field that typed text goes to; null when none has the focus.</summary>
    public static GameObject? FocusedObject => Ui.Focused?.GameObject;

    /// <summary>Pixels the pointer must move with the button held before a drag begins (8 unless set).</summary>
    public static float DragThreshold
    {
        get => Ui.Pointer.DragThreshold;
        set => Ui.Pointer.DragThreshold = float.IsFinite(value) ? System.Math.Max(0f, value) : throw new ArgumentOutOfRangeException(nameof(value), value, "the drag threshold is a finite number of pixels");
    }

    /// <summary>The top-most UI element drawn last frame at a screen point that takes the pointer; null when none.</summary>
    public static GameObject? Raycast(Vector2 screenPoint) => Ui.Raycast(screenPoint)?.GameObject;

    private static UiSystem Ui => Player.Current.Ui;
}
