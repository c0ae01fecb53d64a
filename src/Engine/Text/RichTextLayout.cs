namespace Gale;

/// <summary>
/// Marked-up text measured at one font size: its lines of styled segments and its size. The GUI and the scene's
/// text labels lay out through this one type, so they agree on what a tag means and how wide a line is.
/// </summary>
public sealed class RichTextLayout
{
    private readonly List<Segment> segments;
    private readonly List<Line> lines;

    internal RichTextLayout(float fontSize, List<Segment> segments, List<Line> lines, Vector2 size)
    {
        FontSize = fontSize;
        this.segments = segments;
        this.lines = lines;
        Size = size;
    }

    public float FontSize { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; }

    public int LineCount => lines.Count;

    /// <summary>
    /// Parses and measures <paramref name="text"/>; <paramref name="bold"/> makes every run bold. Lines longer than
    /// <paramref name="maxWidth"/> wrap after a space or next to a CJK character, or anywhere in a word that alone is too long.
    /// </summary>
    public static RichTextLayout Create(string? text, float fontSize, bool bold, ITextMeasurer measurer, float maxWidth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        return new RichTextLineBuilder(fontSize, measurer, maxWidth).Build(text, bold);
    }

    /// <summary>
    /// Adds the text to <paramref name="list"/> inside <paramref name="area"/>: runs without a colour tag take
    /// <paramref name="baseColor"/>, and every run is multiplied by <paramref name="tint"/>.
    /// </summary>
    public void Draw(DrawList list, Rect area, TextAnchor anchor, Color baseColor, Color tint)
    {
        float blockTop = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => area.Y + ((area.Height - Size.Y) / 2f),
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => area.YMax - Size.Y,
            _ => area.Y,
        };
        foreach (Line line in lines)
        {
            float lineLeft = anchor switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => area.X + ((area.Width - line.Width) / 2f),
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => area.XMax - line.Width,
                _ => area.X,
            };
            for (int i = line.First; i < line.End; i++)
            {
                Segment s = segments[i];
                var at = new Rect(MathF.Round(lineLeft + s.X), MathF.Round(blockTop + line.Top), s.Width, line.Height);
                list.Text(at, s.Text, FontSize, (s.Color ?? baseColor) * tint, s.Bold);
            }
        }
    }

    internal readonly record struct Segment(string Text, float X, float Width, Color? Color, bool Bold);

    internal readonly record struct Line(int First, int End, float Top, float Width, float Height);
}
