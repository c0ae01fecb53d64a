namespace Gale;

/// <summary>
/// A component that draws in the world, through the main camera. Renderers draw in the order of their
/// <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then the hierarchy (depth first, children after
/// their parent); all of them draw before the screen-space scene controls and the GUI.
/// </summary>
public abstract class Renderer : Component
{
    private int sortingLayer;
    private int sortingOrder;

    /// <summary>A disabled renderer draws nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Tint multiplied into what the renderer draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The coarse draw order, lower first; kept between -32768 and 32767.</summary>
    public int SortingLayer
    {
        get => sortingLayer;
        set => sortingLayer = System.Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>The draw order within a layer, lower first; kept between -32768 and 32767.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = System.Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>Adds this frame's commands through the view's camera.</summary>
    internal abstract void Render(SceneView view);
}
