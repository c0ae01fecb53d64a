namespace Gale.UI;

/// <summary>
/// A UI element that draws. On a canvas its rect transform places it and the canvas draws it in hierarchy order
/// (later siblings on top); off a canvas it draws itself at <see cref="Rect"/>, in screen pixels. The pointer
/// finds only graphics on a canvas, and of those only raycast targets.
/// </summary>
public abstract class Graphic : Behaviour, ISceneDrawable
{
    private protected Graphic(Rect rect)
    {
        Rect = rect;
    }

    /// <summary>The element's colour; controls multiply it by the tint of their state.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this element: when false the pointer passes through to what is below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Where the element is drawn when it is not on a canvas, in screen pixels.</summary>
    public Rect Rect { get; set; }

    /// <summary>Where the element was last drawn, in screen pixels.</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>The canvas this element is on: the nearest canvas on its object or above it; null when off a canvas.</summary>
    public Canvas? Canvas => Canvas.Of(GameObject.Transform);

    void ISceneDrawable.Draw(DrawList list)
    {
        if (Enabled && Canvas is null)
        {
            DrawAt(list, new UiSpace(Rect, Vector2.One));
        }
    }

    internal void DrawAt(DrawList list, UiSpace space)
    {
        ScreenRect = space.Rect;
        Paint(list, space);
    }

    /// <summary>Adds the element's drawing to <paramref name="list"/> for the place and scale it was laid out at.</summary>
    internal abstract void Paint(DrawList list, UiSpace space);
}
