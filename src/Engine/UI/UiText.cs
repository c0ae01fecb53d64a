namespace Gale.UI;

/// <summary>A UI text label with rich text, such as a loading screen's description line.</summary>
public sealed class UiText : UiTextBase
{
    public UiText()
        : base(24f)
    {
    }
}
