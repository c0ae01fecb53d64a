namespace Gale;

/// <summary>
/// A region of a texture to draw, with a pivot and a scale. <see cref="Rect"/> is in texture pixels from the
/// texture's top left; <see cref="Pivot"/> is the point the sprite is placed and turned by, as fractions of the
/// region from its top left ((0.5, 0.5) is the centre); <see cref="PixelsPerUnit"/> says how many of the region's
/// pixels make one world unit. Sprites share their texture and never destroy it.
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>The whole texture, pivot at its centre, one pixel per world unit.</summary>
    public Sprite(Texture2D texture)
        : this(texture, new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0), new Vector2(0.5f, 0.5f), 1f)
    {
    }

    /// <exception cref="ArgumentException">
    /// The texture is missing or destroyed, the region is empty or reaches outside the texture, or the pixels per
    /// unit are not a positive number.
    /// </exception>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
        : base(texture?.Name ?? string.Empty)
    {
        if (texture is null || texture.IsDestroyed)
        {
            throw new ArgumentException(texture is null ? "a sprite needs a texture" : $"the texture '{texture.Name}' is destroyed", nameof(texture));
        }

        if (!(rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0 && rect.XMax <= texture.Width && rect.YMax <= texture.Height))
        {
            throw new ArgumentException($"the region {rect} is empty or reaches outside the {texture.Width}x{texture.Height} texture '{texture.Name}'", nameof(rect));
        }

        if (!(pixelsPerUnit > 0f && float.IsFinite(pixelsPerUnit)))
        {
            throw new ArgumentException($"the sprite of '{texture.Name}' needs a positive number of pixels per unit, not {pixelsPerUnit}", nameof(pixelsPerUnit));
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>The region in texture pixels.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    internal override void DestroyNow() => IsDestroyed = true;
}
