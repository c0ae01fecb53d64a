namespace Gale.UI;

/// <summary>
/// A text on the scene with rich-text markup, drawn inside <see cref="Rect"/> at <see cref="Alignment"/> and
/// wrapped to its width. The text is parsed and measured again only when the text, the font size or the width changes.
/// </summary>
public abstract class UiTextBase : Behaviour, ISceneDrawable
{
    private string text = string.Empty;
    private float fontSize;
    private RichTextLayout? layout;
    private float layoutWidth;

    protected UiTextBase(float defaultFontSize)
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

    /// <summary>Colour of the text outside colour tags.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the text is placed, in screen pixels.</summary>
    public Rect Rect { get; set; } = new(0, 0, 400, 40);

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Whether lines wider than <see cref="Rect"/> wrap; when false they run past its sides.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>The size the text takes at the current font size.</summary>
    public Vector2 PreferredSize => Layout().Size;

    public void Draw(DrawList list)
    {
        if (Enabled && text.Length > 0)
        {
            Layout().Draw(list, Rect, Alignment, Color, Color.White);
        }
    }

    private RichTextLayout Layout()
    {
        float width = WordWrap ? System.Math.Max(0f, Rect.Width) : float.PositiveInfinity;
        if (layout is null || width != layoutWidth)
        {
            layout = RichTextLayout.Create(text, fontSize, false, Player.Current.Backend, width);
            layoutWidth = width;
        }

        return layout;
    }
}
