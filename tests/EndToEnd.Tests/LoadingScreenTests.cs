using Gale;
using Gale.UI;

namespace EndToEnd.Tests;

public sealed class LoadingScreenTests : HostHarness
{
    public static TheoryData<string, Rect, Rect> Elements => new()
    {
        // At 1280x720 and at 800x600: bands anchored to fractions of the window's width and height.
        { "Title", new Rect(0, 158.4f, 1280, 80), new Rect(0, 132, 800, 80) },
        { "Description", new Rect(64, 386.4f, 1152, 48), new Rect(40, 312, 720, 48) },
        { "Progress", new Rect(192, 446.4f, 896, 26), new Rect(120, 372, 560, 26) },
        { "Count", new Rect(192, 478.4f, 896, 36), new Rect(120, 404, 560, 36) },
    };

    [Theory]
    [MemberData(nameof(Elements))]
    public void The_loading_screen_is_laid_out_again_when_the_window_changes_size(string name, Rect wide, Rect small)
    {
        PointSettingsAtNoServer(); // start-up stays on the screen
        var screen = (HeadlessBackend)Player.Backend;
        Player.LoadScene(Game.FirstScene.Build);
        Frames(1);
        Graphic element = GameObject.Find(name)!.GetComponent<Graphic>()!;
        AssertClose(wide, element.ScreenRect);

        screen.Width = 800;
        screen.Height = 600;
        Frames(1);
        AssertClose(small, element.ScreenRect);
        Assert.False(element.RaycastTarget); // the game's objects below the loading screen still get the pointer
    }

    private static void AssertClose(Rect expected, Rect actual)
    {
        foreach ((float e, float a) in new[] { (expected.X, actual.X), (expected.Y, actual.Y), (expected.Width, actual.Width), (expected.Height, actual.Height) })
        {
            Assert.True(MathF.Abs(e - a) < 0.01f, $"expected {expected}, got {actual}");
        }
    }
}
