namespace Gale.UI;

/// <summary>Four edge widths in pixels: a nine-sliced image's fixed borders, or a layout's padding.</summary>
public record struct Borders(float Left, float Top, float Right, float Bottom)
{
    public static Borders All(float width) => new(width, width, width, width);

    public readonly bool IsZero => Left == 0f && Top == 0f && Right == 0f && Bottom == 0f;

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;
}
