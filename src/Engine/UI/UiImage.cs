namespace Gale.UI;

/// <summary>
/// An image: a sprite tinted by the colour, nine-sliced when it has <see cref="SliceBorders"/>, or without a
/// sprite a plain rectangle of the colour.
/// </summary>
public sealed class UiImage : Graphic
{
    public UiImage()
        : base(new Rect(0, 0, 100, 100))
    {
    }

    /// <summary>The sprite to show; none draws the plain colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The sprite's borders, in its own pixels, that keep their size while the middle stretches; none stretches it whole.</summary>
    public Borders SliceBorders { get; set; }

    internal override void Paint(DrawList list, UiSpace space) => PaintLook(list, space, Sprite, SliceBorders, Color);

    /// <summary>A sprite nine-sliced into the element, or the plain colour without one.</summary>
    internal static void PaintLook(DrawList list, UiSpace space, Sprite? sprite, Borders borders, Color tint)
    {
        if (sprite is { IsDestroyed: false, Texture.IsDestroyed: false })
        {
            NineSlice.Draw(list, sprite, borders, space.Rect, space.Scale, tint);
        }
        else if (tint.A > 0f)
        {
            list.FillRect(space.Rect, tint);
        }
    }
}
