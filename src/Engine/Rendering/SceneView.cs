namespace Gale;

/// <summary>What a renderer draws with in one frame: the draw list and where the world lands on screen.</summary>
internal sealed class SceneView
{
    public DrawList List { get; private set; } = null!;

    /// <summary>World to screen pixels: the main camera's view, or the identity without one.</summary>
    public Matrix2D WorldToScreen { get; private set; } = Matrix2D.Identity;

    /// <summary>The screen in pixels.</summary>
    public Rect Screen { get; private set; }

    public void Set(DrawList list, Camera? camera, int width, int height)
    {
        List = list;
        Screen = new Rect(0, 0, width, height);
        WorldToScreen = camera?.WorldToScreenMatrix ?? Matrix2D.Identity;
    }

    /// <summary>The axis-aligned box around a rectangle after a transform.</summary>
    public static Rect Bounds(Matrix2D m, Rect r)
    {
        Vector2 a = m.MultiplyPoint(new Vector2(r.X, r.Y));
        Vector2 b = m.MultiplyPoint(new Vector2(r.XMax, r.Y));
        Vector2 c = m.MultiplyPoint(new Vector2(r.X, r.YMax));
        Vector2 d = m.MultiplyPoint(new Vector2(r.XMax, r.YMax));
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
