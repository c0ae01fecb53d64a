namespace Gale;

/// <summary>A size request for one layout control: fixed width or height, or whether it takes spare room.</summary>
public readonly record struct GuiLayoutOption
{
    internal GuiLayoutOption(GuiLayoutOptionKind kind, float value)
    {
        Kind = kind;
        Value = value;
    }

    internal GuiLayoutOptionKind Kind { get; }

    internal float Value { get; }
}
