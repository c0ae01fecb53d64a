namespace Gale.UI;

/// <summary>A text label of the text-rendering kind, such as a loading screen's count ("2/5").</summary>
public sealed class UiTextLabel : UiTextBase
{
    public UiTextLabel()
        : base(24f)
    {
    }
}
