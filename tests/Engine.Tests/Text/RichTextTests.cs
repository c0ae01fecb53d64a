using Gale;

namespace Engine.Tests.Text;

public sealed class RichTextTests
{
    /// <summary>Runs written as "text" for plain, "text@rrggbbaa" for coloured, a trailing "*" for bold; joined by " | ".</summary>
    private static string Describe(string? markup)
        => string.Join(" | ", RichText.Parse(markup).Select(r =>
        {
            string color = r.Color is { } c ? $"@{c.ToBytes().R:x2}{c.ToBytes().G:x2}{c.ToBytes().B:x2}{c.ToBytes().A:x2}" : string.Empty;
            return r.Text + color + (r.Bold ? "*" : string.Empty);
        }));

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>错误</color>", "错误@ff0000ff")]
    [InlineData("<color=red></color>", "")] // an error with no text: the tags enclose nothing
    [InlineData("<color=#ffffffff><b>FPS: 59.94</b></color>", "FPS: 59.94@ffffffff*")]
    [InlineData("<COLOR=Yellow>w</Color>", "w@ffff00ff")] // tag and colour names ignore case
    [InlineData("<color=\"green\">g</color>", "g@008000ff")]
    [InlineData("<color=#0f08>n</color>", "n@00ff0088")] // #rgba
    [InlineData("<color=#12ab34>h</color>", "h@12ab34ff")]
    [InlineData("a<b>b</b>c", "a | b* | c")]
    [InlineData("<color=red>r<color=yellow>y</color>r</color>w", "r@ff0000ff | y@ffff00ff | r@ff0000ff | w")] // nesting restores the outer colour
    [InlineData("<b>never closed", "never closed*")] // an open tag styles the rest
    [InlineData("<color=red>never closed", "never closed@ff0000ff")]
    [InlineData("stray </b> and </color>", "stray </b> and </color>")] // nothing open: the closing tags are text
    [InlineData("<Vorla Log>ready", "<Vorla Log>ready")] // unknown tags are text
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")] // five hex digits is no colour
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("a <b", "a <b")] // a tag cut off at the end
    [InlineData("<b></b><b></b>x", "x")] // empty styled runs vanish
    [InlineData("<b>x</b><b>y</b>", "xy*")] // adjacent text of one style is one run
    public void Parses_markup_into_styled_runs(string? markup, string expected) => Assert.Equal(expected, Describe(markup));

    [Fact]
    public void Long_and_hostile_text_parses_in_linear_time_without_throwing()
    {
        string many = string.Concat(Enumerable.Repeat("<b>x</b><color=red>y", 50_000)); // 50,000 colours left open
        List<RichTextRun> runs = RichText.Parse(many);
        Assert.Equal(100_000, runs.Count);

        string lessThans = new('<', 200_000);
        Assert.Equal(lessThans, Assert.Single(RichText.Parse(lessThans)).Text);

        string longTag = "<color=" + new string('#', 100_000) + ">";
        Assert.Equal(longTag, RichText.StripTags(longTag));
    }

    [Theory]
    [InlineData("red", true, 255, 0, 0, 255)]
    [InlineData("#ffffffff", true, 255, 255, 255, 255)]
    [InlineData("#00000080", true, 0, 0, 0, 128)]
    [InlineData("#abc", true, 0xaa, 0xbb, 0xcc, 255)]
    [InlineData("#", false, 0, 0, 0, 0)]
    [InlineData("#gggggg", false, 0, 0, 0, 0)]
    [InlineData("#-12345", false, 0, 0, 0, 0)]
    [InlineData("ff0000", false, 0, 0, 0, 0)] // hex needs its '#'
    public void Reads_colour_names_and_hex(string value, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, RichText.TryParseColor(value, out Color c));
        if (ok)
        {
            Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        }
    }

    [Fact]
    public void Layout_places_lines_and_runs_and_draws_them_with_base_colour_and_tint()
    {
        var measurer = new HeadlessBackend();
        RichTextLayout layout = RichTextLayout.Create("ab<color=red>cd</color>\n<b>e</b>", 10f, false, measurer);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(new Vector2(20f, 24f), layout.Size); // four half-em glyphs wide, two 1.2-em lines high

        var list = new DrawList();
        var tint = new Color(1f, 1f, 1f, 0.5f);
        layout.Draw(list, new Rect(100, 50, 40, 40), TextAnchor.MiddleCenter, Color.Green, tint);
        Assert.Equal(
            [
                (new Rect(110, 58, 10, 12), "ab", Color.Green * tint, false),
                (new Rect(120, 58, 10, 12), "cd", Color.Red * tint, false),
                (new Rect(118, 70, 5, 12), "e", Color.Green * tint, true),
            ],
            list.Commands.Select(c => (c.Rect, c.Text, c.Color, c.Bold)).ToArray());
    }

    [Theory]
    [InlineData("aaaa bbbb cccc", 40f, new[] { "aaaa ", "bbbb ", "cccc" })] // 5 px a glyph: a word and its space take 25
    [InlineData("aaaa bbbb", 1000f, new[] { "aaaa bbbb" })]
    [InlineData("开始检查游戏版本", 35f, new[] { "开始检", "查游戏", "版本" })] // 10 px a glyph, breaks between any two
    [InlineData("abcdefghij", 22f, new[] { "abcd", "efgh", "ij" })] // one word too wide for a line
    [InlineData("ab <color=red>cd ef</color>", 30f, new[] { "ab cd ", "ef" })]
    [InlineData("a\n\nb", 30f, new[] { "a", "", "b" })]
    public void Wraps_lines_to_a_width(string markup, float width, string[] expected)
    {
        RichTextLayout layout = RichTextLayout.Create(markup.Replace("\\n", "\n"), 10f, false, new HeadlessBackend(), width);
        var list = new DrawList();
        layout.Draw(list, new Rect(0, 0, width, 1000), TextAnchor.UpperLeft, Color.White, Color.White);
        string[] lines = list.Commands.GroupBy(c => c.Rect.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.Select(c => c.Text))).ToArray();
        Assert.Equal(expected.Where(l => l.Length > 0), lines);
        Assert.Equal(expected.Length, layout.LineCount);
        Assert.True(layout.Size.X <= width || expected.Length == 1, $"a line of {layout.Size.X} is wider than {width}");
    }
}
