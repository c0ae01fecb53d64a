namespace Gale;

/// <summary>The look of a control's text in one state.</summary>
public sealed class GuiStyleState
{
    public Color TextColor { get; set; } = Color.White;
}
