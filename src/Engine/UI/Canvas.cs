namespace Gale.UI;

/// <summary>
/// The root of a screen-space UI: its object's rectangle is the whole screen, and the elements under it (objects
/// with a <see cref="RectTransform"/>) are laid out inside it every frame, so the UI follows the window's size.
/// Canvases are drawn over the scene, in <see cref="SortingOrder"/> (ties in the order they were enabled), each in
/// hierarchy order. A canvas under another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal int EnableOrder;

    /// <summary>Canvases with a higher order are drawn later, on top, and take the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Lays the canvas out now, so that the elements' <see cref="RectTransform.ScreenRect"/> is current; the frame loop does this before it draws.</summary>
    public void UpdateLayout() => Player.Current.Ui.Layout(this);

    /// <summary>The nearest canvas on <paramref name="t"/>'s object or one above it.</summary>
    internal static Canvas? Of(Transform t)
    {
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    protected internal override void OnEnable() => Player.Current.Ui.AddCanvas(this);

    protected internal override void OnDisable() => Player.Current.Ui.RemoveCanvas(this);
}
