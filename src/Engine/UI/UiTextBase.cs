namespace Gale.UI;

/// <summary>
/// A text with rich-text markup, drawn inside its rectangle at <see cref="Alignment"/> and wrapped to its width.
/// The text is parsed and measured again only when the text, the font size, the width or the scale changes.
/// </summary>
public abstract class UiTextBase : Graphic
{
    private string text = string.Empty;
    private float fontSize;
    private RichTextLayout? layout;
    private float layoutWidth;
    private float layoutScale;

    private protected UiTextBase(float defaultFontSize)
        : base(new Rect(0, 0, 400, 40))
    {
        fontSize = defaultFontSize;
    }

    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                layout = null;
            }
        }
    }

    /// <summary>Font size in pixels (the em).</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            float size = float.IsFinite(value) ? System.Math.Max(0f, value) : 0f;
            if (size != fontSize)
            {
                fontSize = size;
                layout = null;
            }
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Whether lines wider than the rectangle wrap; when false they run past its sides.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>The size the text takes at the current font size, wrapped as it was last drawn (to <see cref="Graphic.Rect"/> before that), in unscaled pixels.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float scale = layoutScale > 0f ? layoutScale : 1f;
            float width = layoutScale > 0f ? layoutWidth : WordWrap ? System.Math.Max(0f, Rect.Width) : float.PositiveInfinity;
            return Layout(width, scale).Size / scale;
        }
    }

    internal override void Paint(DrawList list, UiSpace space)
    {
        if (text.Length > 0)
        {
            float width = WordWrap ? System.Math.Max(0f, space.Rect.Width) : float.PositiveInfinity;
            Layout(width, space.Scale.Y).Draw(list, space.Rect, Alignment, Color, Color.White);
        }
    }

    private RichTextLayout Layout(float width, float scale)
    {
        if (layout is null || width != layoutWidth || scale != layoutScale)
        {
            layout = RichTextLayout.Create(text, fontSize * scale, false, Player.Current.Backend, width);
            layoutWidth = width;
            layoutScale = scale;
        }

        return layout;
    }
}
