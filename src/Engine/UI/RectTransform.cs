namespace Gale.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle on a canvas, in canvas pixels with y pointing down. The
/// anchors are fractions of the parent's rectangle (0,0 its top left, 1,1 its bottom right). With both anchors at
/// one point the element keeps its size (<see cref="SizeDelta"/>) and sits at <see cref="AnchoredPosition"/> from
/// that point; with the anchors apart it stretches with the parent, and <see cref="SizeDelta"/> adds to the
/// stretched size. The <see cref="Pivot"/> (a fraction of the element's own rectangle) is the point that the
/// anchored position places and about which the object's <see cref="Transform.LocalScale"/> scales the element
/// and everything under it. The transform's place and rotation are not used on a canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private Vector2 anchorMin = Middle;
    private Vector2 anchorMax = Middle;
    private Vector2 pivot = Middle;
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = Finite(value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = Finite(value, nameof(AnchorMax));
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = Finite(value, nameof(Pivot));
    }

    /// <summary>Where the pivot is, from the point between the anchors that the pivot picks.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = Finite(value, nameof(AnchoredPosition));
    }

    /// <summary>The size, less the distance between the anchors: the whole size when the anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = Finite(value, nameof(SizeDelta));
    }

    /// <summary>The top-left corner's distance from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            Vector2 offsetMax = OffsetMax;
            value = Finite(value, nameof(OffsetMin));
            sizeDelta = offsetMax - value;
            anchoredPosition = value + (sizeDelta * pivot);
        }
    }

    /// <summary>The bottom-right corner's distance from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            Vector2 offsetMin = OffsetMin;
            value = Finite(value, nameof(OffsetMax));
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + (sizeDelta * pivot);
        }
    }

    /// <summary>Whether children are cut to this element's rectangle, in drawing and in what the pointer hits.</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Where the last layout put the element, in screen pixels (before any clipping).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Fills the parent, inset by the given margins: one call for the anchors and both offsets.</summary>
    public void StretchToParent(float left, float top, float right, float bottom)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>
    /// Pins the element at <paramref name="anchor"/> of its parent (also its pivot) with a fixed size, offset by
    /// <paramref name="position"/>: one call for the anchors, pivot, position and size.
    /// </summary>
    public void PlaceAt(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The element's height in its parent's units, for a parent <paramref name="parentHeight"/> high.</summary>
    internal float HeightIn(float parentHeight) => ((anchorMax.Y - anchorMin.Y) * parentHeight) + sizeDelta.Y;

    /// <summary>Lays the element out in its parent's space by its anchors.</summary>
    internal UiSpace Place(UiSpace parent, Vector2 scale)
    {
        Vector2 size = parent.LocalSize;
        Vector2 min = anchorMin * size;
        Vector2 max = anchorMax * size;
        Vector2 own = Vector2.Max(Vector2.Zero, max - min + sizeDelta);
        Vector2 pivotAt = min + ((max - min) * pivot) + anchoredPosition;
        return Resolve(parent, pivotAt, own, scale);
    }

    /// <summary>Lays the element out in a slot of its parent's space that a layout gave it.</summary>
    internal UiSpace PlaceInSlot(UiSpace parent, Rect slot, Vector2 scale)
        => Resolve(parent, slot.Position + (slot.Size * pivot), Vector2.Max(Vector2.Zero, slot.Size), scale);

    private UiSpace Resolve(UiSpace parent, Vector2 pivotAt, Vector2 size, Vector2 scale)
    {
        // A mirrored scale would need mirrored drawing, which the canvas does not do: only its size counts.
        var s = new Vector2(MathF.Abs(parent.Scale.X * scale.X), MathF.Abs(parent.Scale.Y * scale.Y));
        Vector2 pivotOnScreen = parent.Rect.Position + (pivotAt * parent.Scale);
        Vector2 onScreen = size * s;
        Vector2 topLeft = pivotOnScreen - (onScreen * pivot);
        return new UiSpace(new Rect(topLeft.X, topLeft.Y, onScreen.X, onScreen.Y), s);
    }

    private Vector2 Finite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentException($"{name} of the rect transform of '{Name}' must be finite, not {value}", name);
        }

        return value;
    }
}
