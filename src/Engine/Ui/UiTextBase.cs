namespace Engine;

/// <summary>
/// A text on the scene with rich-text markup, drawn inside <see cref="Rect"/> at <see cref="Alignment"/>. The text
/// is parsed and measured again only when the text or the font size changes.
/// </summary>
public abstract class UiTextBase : Behaviour, ISceneDrawable
{
    private string text = string.Empty;
    private float fontSize;
    private RichTextLayout? layout;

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

    /// <summary>The size the text takes at the current font size.</summary>
    public Vector2 PreferredSize => Layout().Size;

    public void Draw(DrawList list)
    {
        if (Enabled && text.Length > 0)
        {
            Layout().Draw(list, Rect, Alignment, Color, Color.White);
        }
    }

    private RichTextLayout Layout() => layout ??= RichTextLayout.Create(text, fontSize, false, Player.Current.Backend);
}
