namespace Gale;

/// <summary>
/// How a label draws its text. The GUI reads the style when the control is declared, so changing a style
/// between two labels gives each label the values it was declared with.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        Normal = new GuiStyleState { TextColor = other.Normal.TextColor };
        Alignment = other.Alignment;
    }

    /// <summary>Font size in pixels; 0 uses the GUI's default size.</summary>
    public int FontSize { get; set; }

    public GuiStyleState Normal { get; set; } = new();

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}
