namespace Gale.UI;

/// <summary>An image: a plain colour, or a texture drawn over the whole rectangle and tinted by the colour.</summary>
public sealed class UiImage : Graphic
{
    public UiImage()
        : base(new Rect(0, 0, 100, 100))
    {
    }

    /// <summary>The texture to show; none draws the plain colour.</summary>
    public Texture2D? Texture { get; set; }

    internal override void Paint(DrawList list, UiSpace space)
    {
        if (Texture is { IsDestroyed: false } texture)
        {
            list.Texture(space.Rect, texture, Color);
        }
        else if (Color.A > 0f)
        {
            list.FillRect(space.Rect, Color);
        }
    }
}
