namespace Gale;

/// <summary>
/// Marked-up text measured at one font size: its lines of styled segments and its size. The GUI and the scene's
/// text labels lay out through this one type, so they agree on what a tag means and how wide a line is.
/// </summary>
public sealed class RichTextLayout
{
    private readonly List<Segment> segments;
    private readonly List<Line> lines;

    private RichTextLayout(float fontSize, List<Segment> segments, List<Line> lines, Vector2 size)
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
        var segments = new List<Segment>();
        var lines = new List<Line>();
        float emptyLine = measurer.Measure(" ", fontSize, false).Y;
        float x = 0f, lineHeight = 0f, top = 0f, widest = 0f;
        int lineStart = 0;
        bool wrapped = false;

        void Append(string chunk, Vector2 size, Color? color, bool chunkBold)
        {
            segments.Add(new Segment(chunk, x, size.X, color, chunkBold));
            x += size.X;
            lineHeight = System.Math.Max(lineHeight, size.Y);
            wrapped = false;
        }

        void Wrap()
        {
            EndLine();
            wrapped = true;
        }

        void AppendWrapped(string chunk, Color? color, bool chunkBold)
        {
            int from = 0;
            while (from < chunk.Length)
            {
                int to = NextBreak(chunk, from);
                string word = chunk[from..to];
                from = to;
                bool blank = string.IsNullOrWhiteSpace(word);
                if (blank && wrapped)
                {
                    continue; // no spaces at the start of a wrapped line
                }

                Vector2 size = measurer.Measure(word, fontSize, chunkBold);
                if (x > 0f && x + size.X > maxWidth)
                {
                    Wrap();
                    if (blank)
                    {
                        continue;
                    }
                }

                if (size.X <= maxWidth)
                {
                    Append(word, size, color, chunkBold);
                    continue;
                }

                // A word wider than the line on its own: break it between characters.
                for (int i = 0; i < word.Length;)
                {
                    int n = char.IsSurrogatePair(word, i) ? 2 : 1;
                    string glyph = word.Substring(i, n);
                    i += n;
                    Vector2 g = measurer.Measure(glyph, fontSize, chunkBold);
                    if (x > 0f && x + g.X > maxWidth)
                    {
                        Wrap();
                    }

                    Append(glyph, g, color, chunkBold);
                }
            }
        }

        void EndLine()
        {
            float height = lineHeight > 0f ? lineHeight : emptyLine;
            lines.Add(new Line(lineStart, segments.Count, top, x, height));
            widest = System.Math.Max(widest, x);
            top += height;
            x = 0f;
            lineHeight = 0f;
            lineStart = segments.Count;
        }

        foreach (RichTextRun run in RichText.Parse(text))
        {
            bool runBold = bold || run.Bold;
            int start = 0;
            while (start <= run.Text.Length)
            {
                int newline = run.Text.IndexOf('\n', start);
                int end = newline < 0 ? run.Text.Length : newline;
                if (end > start)
                {
                    string chunk = start == 0 && end == run.Text.Length ? run.Text : run.Text[start..end];
                    Vector2 size = measurer.Measure(chunk, fontSize, runBold);
                    if (x + size.X <= maxWidth || float.IsNaN(maxWidth))
                    {
                        Append(chunk, size, run.Color, runBold);
                    }
                    else
                    {
                        AppendWrapped(chunk, run.Color, runBold);
                    }
                }

                if (newline < 0)
                {
                    break;
                }

                EndLine();
                start = newline + 1;
            }
        }

        if (segments.Count > lineStart || lines.Count > 0)
        {
            EndLine();
        }

        return new RichTextLayout(fontSize, segments, lines, new Vector2(widest, top));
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

    /// <summary>The end of the word that starts at <paramref name="from"/>: after a space, or around a CJK character.</summary>
    private static int NextBreak(string text, int from)
    {
        for (int i = from + 1; i < text.Length; i++)
        {
            if (text[i - 1] == ' ' || IsWide(text[i]) || IsWide(text[i - 1]))
            {
                return i;
            }
        }

        return text.Length;
    }

    private static bool IsWide(char c) => c >= '\u2E80' && !char.IsSurrogate(c);

    private readonly record struct Segment(string Text, float X, float Width, Color? Color, bool Bold);

    private readonly record struct Line(int First, int End, float Top, float Width, float Height);
}
