namespace Gale;

/// <summary>What a control shows: its text (with rich-text markup) and the tooltip shown while it is hovered.</summary>
public sealed class GuiContent
{
    public GuiContent()
    {
    }

    public GuiContent(string? text, string? tooltip = null)
    {
        Text = text ?? string.Empty;
        Tooltip = tooltip ?? string.Empty;
    }

    public string Text { get; set; } = string.Empty;

    public string Tooltip { get; set; } = string.Empty;

    public override string ToString() => Text;
}
