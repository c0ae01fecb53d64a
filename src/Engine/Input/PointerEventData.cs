namespace Gale;

/// <summary>
/// A pointer event of the UI event system: which event it is, where the pointer is and how it moved, which button
/// acts, and the objects involved. Each delivery gets a record of its own.
/// </summary>
public class PointerEventData : BaseEventData
{
    public UI.PointerEventKind Kind { get; set; }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the button went down that this press, drag or click belongs to.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>0 for the left (or only) button, 1 right, 2 middle.</summary>
    public int Button { get; set; }

    /// <summary>Clicks in a row on one element, each within a short time of the last (2 for a double click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Wheel movement of a scroll event: positive when turned away from the user.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Whether the pointer is dragging (it moved far enough since the press).</summary>
    public bool IsDragging { get; set; }

    /// <summary>The object whose handler receives this event.</summary>
    public GameObject? Target { get; set; }

    /// <summary>The top-most element under the pointer that takes pointer input, if any.</summary>
    public GameObject? HitObject { get; set; }
}
