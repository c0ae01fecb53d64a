/*
 * Plays one full session in a real window: naming the player, a round with pause, the result, the
 * lobby again, the debug console and a smaller window. The single test opens the window and the
 * pointer and stores them in fields that the helpers Point, Click, Key and Shot then use. Every
 * input is followed by a wait until the game has seen it, because real input arrives at its own
 * time. Screenshots are judged by counting the pixels of a colour within a rectangle, using the
 * colour predicates below.
 */
using System.Globalization;
using Gale;
using Gale.UI;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Play;

/// <summary>
/// The sample game in a real window, worked by the X server's own pointer and keyboard (XTest) as a player's
/// hands would, and checked in screenshots of the lobby, a round and the result.
/// </summary>
public sealed class GameWindowTests(ITestOutputHelper output) : SampleGame(roundSeconds: 8)
{
    private const string Name = "xtest";

    /// <summary>
    /// These fields are empty until the test fills them, so no helper may run before the window is
    /// open and its position is known.
    /// </summary>
    private WindowBackend window = null!;
    private FakePointer pointer = null!;
    private System.Numerics.Vector2 origin;

    private static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 110;

    /// <summary>
    /// Green must lead red by more than 40 and blue by more than 20: (60, 150, 80) passes, while
    /// the grey (150, 150, 150) fails.
    /// </summary>
    private static bool Green((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 40 && p.G > p.B + 20;

    /// <summary>
    /// This range overlaps Gold, as (240, 170, 50) passes both, so the rectangle counted in has to
    /// tell the two apart.
    /// </summary>
    private static bool Orange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 90 and < 210 && p.B < 90;

    private static bool Sky((byte R, byte G, byte B) p) => p.B > 200 && p.B > p.R + 40;

    private (int Width, int Height, byte[] Rgba) Shot(string name) => WindowSession.Screenshot(window, Scratch, name, output);

    /// <summary>Moves the real pointer to a point of the window and waits until the game sees it there.</summary>
    private void Point(Vector2 at)
    {
        // The pointer moves in screen coordinates, so the window's origin is added. The wait
        // compares with the point cut to whole pixels and allows 1.5 pixels for rounding.
        pointer.MoveTo((int)(origin.X + at.X), (int)(origin.Y + at.Y));
        Until(() => Vector2.Distance(Input.MousePosition, new Vector2((int)at.X, (int)at.Y)) < 1.5f);
    }

    private void Click(string name) => Click(Centre(name));

    private void Click(Vector2 at)
    {
        Point(at);
        // Press and release each wait until the game sees them; sent back to back, both could fall
        // between two frames and be missed.
        pointer.Button(1, down: true);
        Until(() => Input.GetMouseButton(0));
        pointer.Button(1, down: false);
        Until(() => !Input.GetMouseButton(0));
        Frames(1);
    }

    /// <summary>
    /// The key stays down until the given condition holds, then the release is awaited. Without
    /// that second wait the next t in "xtest" might not count as a new press.
    /// </summary>
    private void Key(string key, Func<bool> seen)
    {
        pointer.Key(key, down: true);
        Until(seen);
        pointer.Key(key, down: false);
        Until(() => !Input.AnyKey);
    }

    [Fact]
    public void A_player_names_themselves_plays_a_round_by_mouse_and_keys_and_sees_the_rank()
    {
        using WindowBackend? opened = WindowSession.Open(output, 1280, 720);
        // Where no window can be opened the test ends here without checking anything.
        if (opened is null)
        {
            return;
        }

        window = opened;
        // The player is reset onto the real window before Launch loads the first scene, so the
        // whole game runs in it.
        Player.Reset(Clock, window);
        using FakePointer hands = FakePointer.Open();
        pointer = hands;
        origin = Raylib_cs.Raylib.GetWindowPosition();
        Launch();
        Until(() => Interactable("StartButton"), 30);

        Click("NameInput");
        foreach (char c in Name)
        {
            // The length before the key press is kept so that the wait ends once this one
            // character has arrived.
            int before = Live("NameInput").GetComponent<UiInputField>()!.Text.Length;
            Key(c.ToString(), () => Live("NameInput").GetComponent<UiInputField>()!.Text.Length > before);
        }

        Assert.Equal(Name, Live("NameInput").GetComponent<UiInputField>()!.Text);
        Point(new Vector2(1000, 700));
        var lobby = Shot("lobby.png");
        Assert.True(WindowSession.Count(lobby, Rect("StartButton"), Green) > 6000, "the start button is green");
        Assert.True(WindowSession.Count(lobby, Rect("Title"), Gold) > 800, "the title is gold");
        // The rectangle has 160 x 100 = 16,000 pixels, so three quarters of them must be sky.
        Assert.True(WindowSession.Count(lobby, new Rect(0, 300, 160, 100), Sky) > 12_000, "the sky shows beside the panels");

        Click("StartButton");
        Until(() => Shows("Basket"));
        float start = Live("Basket").Transform.Position.X;
        // Right is held until the basket has moved more than 150 units from where it began.
        Key("Right", () => Live("Basket").Transform.Position.X > start + 150);

        Key("p", () => Shows("PauseMenu"));
        Assert.Equal(0f, Time.TimeScale);
        Key("p", () => !Shows("PauseMenu"));

        // Each turn steers and then steps one frame. The limit of 60 * 30 is 1,800 frames, or 30
        // seconds at 60 frames a second.
        for (int frame = 0; !Shows("ResultScore"); frame++)
        {
            Assert.True(frame < 60 * 30, "the round did not end within 30 s of game time");
            if (Shows("Basket"))
            {
                Vector3 basket = Live("Basket").Transform.Position;
                pointer.MoveTo((int)(origin.X + Aim(basket.X)), (int)(origin.Y + 450));
                // One shot is taken about two seconds into the loop, once the round is under way.
                if (frame == 120)
                {
                    var round = Shot("round.png");
                    Assert.True(WindowSession.Count(round, Around(basket, 60, 22), Orange) > 400, "the basket is drawn where it is");
                    // The strip holds 1280 x 40 = 51,200 pixels and the grass strip below 1280 x 8
                    // = 10,240, so each check leaves about a fifth for items and other things
                    // drawn there.
                    Assert.True(WindowSession.Count(round, new Rect(0, 300, 1280, 40), Sky) > 40_000, "the sky behind the field");
                    Assert.True(WindowSession.Count(round, new Rect(0, 612, 1280, 8), Green) > 8_000, "the grass of the tile map");
                    Assert.True(WindowSession.Count(round, Rect("HudTime"), p => p.R + p.G + p.B > 450) > 100, "the countdown is written");
                }
            }

            Frames(1);
        }

        // The rank comes from the server after the result opens, so its text is awaited before the
        // server is asked for the best score.
        Until(() => TextOf("RankText").StartsWith('第'));
        uint best = Server.Server.Lobby.BestOf(Name);
        // This is the player's only round, so the score shown must settle on the best one the
        // server holds.
        Until(() => TextOf("ResultScore") == best.ToString(CultureInfo.InvariantCulture));
        Frames(30);
        var result = Shot("result.png");
        Assert.Equal("第 1 名 / 共 1 名玩家", TextOf("RankText"));
        Assert.True(WindowSession.Count(result, Rect("RankText"), Gold) > 150, "the rank is written in gold");
        Assert.True(WindowSession.Count(result, Rect("AgainButton"), Green) > 3000, "the button to play again");
        Assert.True(best > 0, "the round caught something");

        Click("LobbyButton");
        Until(() => Shows("Lobby") && TextAt("Lobby", "Root/BoardPanel/Board/Row1/Name") == Name);
        Frames(20);
        Shot("lobby-after.png");

        // The debug console still opens from its frame-rate button, over the game's screens, and closes again.
        GUIConsole console = Live("GuiConsole").GetComponent<GUIConsole>()!;
        // The console is drawn in immediate mode and has no game objects to look up, so its
        // buttons are found by their text in the draw list.
        Click(GuiText("FPS:"));
        Assert.True(console.visible);
        Frames(2);
        var open = Shot("console.png");
        Assert.True(WindowSession.Pixel(open, 1200, 300) is { R: < 90, G: < 90, B: < 100 }, "the console's window lies over the sky");
        Click(GuiText("关闭窗口"));
        Assert.False(console.visible);

        Raylib_cs.Raylib.SetWindowSize(800, 600);
        // The resize takes effect some frames later, and two more frames let the layout follow
        // before rectangles are read.
        Until(() => Screen.Width == 800 && Screen.Height == 600);
        Frames(2);
        var small = Shot("lobby-small.png");
        Assert.True(WindowSession.Count(small, Rect("StartButton"), Green) > 2000, "the start button, smaller");
        Assert.InRange(Rect("BoardPanel").XMax, 600, 800);
    }

    /// <summary>The middle of the text of the immediate-mode GUI that starts with <paramref name="start"/>.</summary>
    private static Vector2 GuiText(string start)
        => Player.Current.DrawList.Commands.First(c => c.Kind == DrawKind.Text && c.Text!.StartsWith(start, StringComparison.Ordinal)).Rect.Center;

    /// <summary>
    /// Reads the rectangle as currently laid out, so the same name gives another result after the
    /// window is resized.
    /// </summary>
    private static Rect Rect(string name) => Live(name).GetComponent<Graphic>()!.ScreenRect;

    private static Rect Around(Vector3 at, float halfWidth, float halfHeight)
        => new(at.X - halfWidth, at.Y - halfHeight, halfWidth * 2, halfHeight * 2);
}
