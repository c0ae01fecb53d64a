namespace Gale.UI;

/// <summary>Where an element lies on screen and how many screen pixels one of its own units takes on each axis.</summary>
internal readonly record struct UiSpace(Rect Rect, Vector2 Scale)
{
    /// <summary>The element's size in its own units.</summary>
    public Vector2 LocalSize => new(Scale.X != 0f ? Rect.Width / Scale.X : 0f, Scale.Y != 0f ? Rect.Height / Scale.Y : 0f);
}
