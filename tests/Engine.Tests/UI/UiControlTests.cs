/*
 * Checks the slider and the text components through the values they keep and the commands the
 * headless backend recorded for the last frame. The components sit on plain game objects without a
 * canvas, so their Rect is in screen coordinates. A change shows in Drawn only after another
 * Frames call.
 */
using Gale;
using Gale.UI;

namespace Engine.Tests.UI;

public sealed class UiControlTests : EngineFixture
{
    private DrawCommand[] Drawn => [.. ((HeadlessBackend)Player.Backend).LastFrame];

    [Theory]
    [InlineData(0.4f, 0.4f)]  // two of five
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)] // progress over a total of 0
    [InlineData(float.PositiveInfinity, 1f)]
    public void Slider_keeps_its_value_in_range_and_fills_that_share_of_the_bar(float set, float shown)
    {
        UiSlider bar = new GameObject("slider").AddComponent<UiSlider>();
        bar.Rect = new Rect(100, 600, 500, 20);
        bar.Value = set;
        Frames(1);

        Assert.Equal(shown, bar.Value);
        DrawCommand[] fills = Drawn.Where(c => c.Kind == DrawKind.FillRect).ToArray();
        // The first fill is the whole bar and the second, drawn over it, the filled share: 0.4 of
        // 500 is 200 wide. At 0 the second may be missing, which counts as width 0.
        Assert.Equal(bar.Rect, fills[0].Rect);
        float filled = fills.Length > 1 ? fills[1].Rect.Width : 0f;
        Assert.Equal(500f * shown, filled, 3);
    }

    [Fact]
    public void Text_labels_draw_rich_text_aligned_in_their_rect_and_follow_changes()
    {
        var go = new GameObject("loading");
        UiText desc = go.AddComponent<UiText>();
        UiTextLabel count = go.AddComponent<UiTextLabel>();
        desc.Rect = new Rect(0, 500, 1280, 40);
        desc.FontSize = 20;
        desc.Text = "<color=red>网络错误</color>";
        count.Rect = new Rect(1000, 560, 200, 30);
        count.Alignment = TextAnchor.MiddleRight;
        count.Color = Color.Yellow;
        count.Text = "2/5";
        Frames(1);

        DrawCommand error = Assert.Single(Drawn, c => c.Text == "网络错误");
        Assert.Equal((Color.Red, 20f), (error.Color, error.FontSize));
        Assert.Equal(640f, error.Rect.X + (error.Rect.Width / 2f), 0); // centred
        DrawCommand n = Assert.Single(Drawn, c => c.Text == "2/5");
        // Right alignment puts the end of the text at the rectangle's right edge, 1000 + 200.
        Assert.Equal((Color.Yellow, 1200f), (n.Color, n.Rect.XMax));

        desc.Text = "开始更新";
        count.Text = null!;
        Frames(1);
        // The red came from the tag in the old text, so the new text without a tag is back to
        // white. The null text draws nothing and does not throw.
        Assert.Equal(Color.White, Assert.Single(Drawn, c => c.Text == "开始更新").Color);
        Assert.DoesNotContain(Drawn, c => c.Text == "2/5");

        desc.Enabled = false;
        Frames(1);
        Assert.DoesNotContain(Drawn, c => c.Kind == DrawKind.Text);
    }

    [Fact]
    public void Text_wraps_to_its_rect_unless_told_not_to()
    {
        UiText desc = new GameObject("desc").AddComponent<UiText>();
        desc.Rect = new Rect(200, 100, 100, 200);
        desc.FontSize = 20;
        desc.Alignment = TextAnchor.UpperLeft;
        desc.Text = "<color=red>网络错误请稍后再试重新连接服务器解压完毕</color>"; // 20 ideographs of 20 px
        Frames(1);
        DrawCommand[] lines = Drawn.Where(c => c.Kind == DrawKind.Text).ToArray();
        // Five ideographs of 20 px fill the width of 100, so 20 of them need 4 lines. Distinct Y
        // values are counted because a line may consist of several commands.
        Assert.Equal(4, lines.Select(c => c.Rect.Y).Distinct().Count());
        Assert.All(lines, c => Assert.True(c.Rect.XMax <= 300 && c.Color == Color.Red, $"{c.Text} at {c.Rect}"));

        desc.WordWrap = false;
        Frames(1);
        // Unwrapped, the text is one run of 400 px from 200 and passes the rectangle's right edge
        // at 300.
        Assert.Equal(600f, Assert.Single(Drawn, c => c.Kind == DrawKind.Text).Rect.XMax);
    }
}
