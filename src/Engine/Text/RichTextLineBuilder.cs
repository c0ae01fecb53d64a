/*
 * Build passes each styled run to AddRun, which cuts it at newlines and places a piece whole if it
 * fits, or word by word through AppendWrapped. Segments gather in one flat list, and EndLine
 * closes a line by recording the index range since lineStart. The position and line height carry
 * over from run to run, so one line can mix styles. The lists are handed to the layout and the
 * totals are not reset, which is why an instance serves a single Build.
 */
namespace Gale;

/// <summary>
/// Breaks the runs of one marked-up text into the lines of a <see cref="RichTextLayout"/>: it measures chunks,
/// wraps them at the width and closes each line with its height. One builder lays out one text.
/// </summary>
internal sealed class RichTextLineBuilder
{
    private readonly List<RichTextLayout.Segment> segments = [];
    private readonly List<RichTextLayout.Line> lines = [];
    private readonly float fontSize;
    private readonly ITextMeasurer measurer;
    private readonly float maxWidth;
    /// <summary>
    /// Height given to a line without segments, such as the one between two newlines.
    /// </summary>
    private readonly float emptyLine;
    /// <summary>
    /// Where the next segment starts, and so also the width of the open line so far.
    /// </summary>
    private float x;
    private float lineHeight;
    private float top;
    private float widest;
    private int lineStart;
    /// <summary>
    /// Set by Wrap and cleared by Append; while it is true, AppendWrapped drops blank words.
    /// </summary>
    private bool wrapped;

    public RichTextLineBuilder(float fontSize, ITextMeasurer measurer, float maxWidth)
    {
        this.fontSize = fontSize;
        this.measurer = measurer;
        this.maxWidth = maxWidth;
        emptyLine = measurer.Measure(" ", fontSize, false).Y;
    }

    public RichTextLayout Build(string? text, bool bold)
    {
        foreach (RichTextRun run in RichText.Parse(text))
        {
            AddRun(run, bold || run.Bold);
        }

        // Once a line has been closed the last one counts even when empty, so "a\n" gives two
        // lines, while empty text gives none and a height of zero.
        if (segments.Count > lineStart || lines.Count > 0)
        {
            EndLine();
        }

        return new RichTextLayout(fontSize, segments, lines, new Vector2(widest, top));
    }

    private void AddRun(RichTextRun run, bool bold)
    {
        int start = 0;
        // Start may equal the length after a trailing newline; that pass finds nothing and leaves
        // the loop.
        while (start <= run.Text.Length)
        {
            int newline = run.Text.IndexOf('\n', start);
            int end = newline < 0 ? run.Text.Length : newline;
            if (end > start)
            {
                string chunk = start == 0 && end == run.Text.Length ? run.Text : run.Text[start..end];
                Vector2 size = measurer.Measure(chunk, fontSize, bold);
                // Comparisons with NaN are false, so without the second test a NaN width would
                // send every chunk to be wrapped.
                if (x + size.X <= maxWidth || float.IsNaN(maxWidth))
                {
                    Append(chunk, size, run.Color, bold);
                }
                else
                {
                    AppendWrapped(chunk, run.Color, bold);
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

    private void Append(string chunk, Vector2 size, Color? color, bool bold)
    {
        segments.Add(new RichTextLayout.Segment(chunk, x, size.X, color, bold));
        x += size.X;
        lineHeight = System.Math.Max(lineHeight, size.Y);
        wrapped = false;
    }

    private void Wrap()
    {
        EndLine();
        wrapped = true;
    }

    private void AppendWrapped(string chunk, Color? color, bool bold)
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

            Vector2 size = measurer.Measure(word, fontSize, bold);
            // A word is measured with its trailing space. With a width of 100, x at 80 and a word
            // of 30, the line is closed and the word starts the next one. The x > 0 test keeps a
            // too wide word from leaving an empty line before it.
            if (x > 0f && x + size.X > maxWidth)
            {
                Wrap();
                // The space that overflowed the line is dropped, not carried over.
                if (blank)
                {
                    continue;
                }
            }

            if (size.X <= maxWidth)
            {
                Append(word, size, color, bold);
                continue;
            }

            // A word wider than the line on its own: break it between characters.
            for (int i = 0; i < word.Length;)
            {
                // A surrogate pair stays together, since half of one is not a valid character.
                int n = char.IsSurrogatePair(word, i) ? 2 : 1;
                string glyph = word.Substring(i, n);
                i += n;
                Vector2 g = measurer.Measure(glyph, fontSize, bold);
                // A glyph wider than the whole line is still placed, alone on its line, so the
                // loop always advances.
                if (x > 0f && x + g.X > maxWidth)
                {
                    Wrap();
                }

                Append(glyph, g, color, bold);
            }
        }
    }

    private void EndLine()
    {
        float height = lineHeight > 0f ? lineHeight : emptyLine;
        lines.Add(new RichTextLayout.Line(lineStart, segments.Count, top, x, height));
        widest = System.Math.Max(widest, x);
        top += height;
        x = 0f;
        lineHeight = 0f;
        lineStart = segments.Count;
    }

    /// <summary>The end of the word that starts at <paramref name="from"/>: after a space, or around a CJK character.</summary>
    private static int NextBreak(string text, int from)
    {
        // Starting one past from makes each word at least one character long, which AppendWrapped
        // needs to finish. "ab cd" from 0 returns 3, giving "ab " and then "cd".
        for (int i = from + 1; i < text.Length; i++)
        {
            if (text[i - 1] == ' ' || IsWide(text[i]) || IsWide(text[i - 1]))
            {
                return i;
            }
        }

        return text.Length;
    }

    /// <summary>
    /// Surrogates lie above the lower bound too, and are excluded so that NextBreak does not cut a
    /// pair in two.
    /// </summary>
    private static bool IsWide(char c) => c >= '\u2E80' && !char.IsSurrogate(c);
}
