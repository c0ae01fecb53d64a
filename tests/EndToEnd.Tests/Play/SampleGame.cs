using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using DevServer;
using EndToEnd.Tests.GameClient;
using Gale;
using Gale.UI;

namespace EndToEnd.Tests.Play;

/// <summary>
/// The sample game as a first run plays it: the dev servers on loopback (the game server on a port of its own,
/// which the server's copy of the game's config names), start-up through the loading screen into the game's lobby.
/// Objects of the game are found by the names its scripts give them.
/// </summary>
public abstract class SampleGame : SampleContent
{
    private readonly RefusedPort? refused;
    private HttpDevServer? http;

    /// <summary>
    /// The content with rounds of <paramref name="roundSeconds"/>; unless <paramref name="gameServerAnswers"/>, its
    /// config names a port where nothing answers instead of the dev game server's.
    /// </summary>
    protected SampleGame(int roundSeconds, bool gameServerAnswers = true)
    {
        Server = new DevGameServer();
        refused = gameServerAnswers ? null : new RefusedPort();
        BuildServerContent(new Dictionary<string, string> { ["Script/config.js"] = Config(refused?.Port ?? Server.Server.Port, roundSeconds) });
    }

    protected DevGameServer Server { get; }

    /// <summary>Starts the version service and the content server, then the first scene.</summary>
    protected void Launch()
    {
        http = Wait.For(StartDevServerAsync(new VersionRecord { CurVersion = 40 }, ServerRoot), "the dev server");
        Player.Current.LoadScene(global::Game.FirstScene.Build);
    }

    /// <summary>
    /// Steps frames until the condition holds; a time-out names the game's last warnings and errors (a lost
    /// connection, a script error) and the dev servers' lines, which say why it never came.
    /// </summary>
    protected void Until(Func<bool> condition, double seconds = 10, [CallerArgumentExpression(nameof(condition))] string what = "")
        => FrameStepper.Until(Clock, condition, () => "game: " + string.Join(" | ", Logged.Lines.Where(l => l.Type != LogType.Log).TakeLast(8).Select(l => l.Message))
            + "; servers: " + string.Join(" | ", Server.Lines.TakeLast(8)), seconds, what);

    protected static GameObject Live(string name)
        => GameObject.Find(name) ?? throw new InvalidOperationException($"the game has no live object '{name}'");

    protected static bool Shows(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>The text of a label, without its markup.</summary>
    protected static string TextOf(string name) => RichText.StripTags(Live(name).GetComponent<UiTextBase>()!.Text);

    /// <summary>The text of the label at <paramref name="path"/> below the object <paramref name="root"/>.</summary>
    protected static string TextAt(string root, string path)
        => RichText.StripTags((Live(root).Transform.Find(path) ?? throw new InvalidOperationException($"'{root}' has nothing at {path}"))
            .GameObject.GetComponent<UiTextBase>()!.Text);

    /// <summary>The middle of a control as it was last drawn, in screen pixels.</summary>
    protected static Vector2 Centre(string name) => Live(name).GetComponent<Graphic>()!.ScreenRect.Center;

    protected static bool Interactable(string name) => GameObject.Find(name)?.GetComponent<Selectable>() is { Interactable: true, IsActiveAndEnabled: true };

    /// <summary>
    /// Fails when two things a player reads or works on one screen (texts, controls, icons) overlap, when one
    /// leaves the window, or when one lies under the debugger's corner window. Backgrounds (panels, rows,
    /// backdrops) hold things and are left out, as are the things inside a control (a button's label).
    /// </summary>
    protected static void AssertNothingOverlaps(string screen)
    {
        var window = new Rect(0, 0, Gale.Screen.Width, Gale.Screen.Height);
        var debugger = new Rect(0, 0, 140, 110);
        Graphic[] shown = [.. Below(Live(screen).Transform)
            .Where(g => g.IsActiveAndEnabled && g.ScreenRect.Width > 0 && IsContent(g))];
        foreach (Graphic g in shown)
        {
            Assert.True(Inside(g.ScreenRect, window), $"{Path(g)} at {g.ScreenRect} leaves the {window.Width}x{window.Height} window");
            Assert.False(g.ScreenRect.Overlaps(debugger), $"{Path(g)} at {g.ScreenRect} lies under the debugger's window");
        }

        for (int i = 0; i < shown.Length; i++)
        {
            for (int j = i + 1; j < shown.Length; j++)
            {
                Graphic a = shown[i], b = shown[j];
                bool nested = a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);
                Assert.False(!nested && Shrunk(a.ScreenRect).Overlaps(Shrunk(b.ScreenRect)), $"{Path(a)} at {a.ScreenRect} overlaps {Path(b)} at {b.ScreenRect}");
            }
        }

        // Texts count by the rectangle they are laid out in; touching edges (rounding at a small scale) is no overlap.
        static Rect Shrunk(Rect r) => new(r.X + 0.5f, r.Y + 0.5f, r.Width - 1f, r.Height - 1f);
        static bool Inside(Rect r, Rect w) => r.X >= w.X - 0.5f && r.Y >= w.Y - 0.5f && r.XMax <= w.XMax + 0.5f && r.YMax <= w.YMax + 0.5f;
        static bool IsContent(Graphic g) => g switch
        {
            UiTextBase text => text.Text.Length > 0,
            UiImage image => image.Sprite is { Name: not ("panel" or "pill") },
            _ => g is Selectable,
        };
        static IEnumerable<Graphic> Below(Transform t)
            => t.GameObject.GetComponents<Graphic>().Concat(t.GetChildren().SelectMany(Below));
        static string Path(Graphic g)
        {
            var names = new List<string>();
            for (Transform? t = g.Transform; t is not null; t = t.Parent)
            {
                names.Insert(0, t.GameObject.Name);
            }

            return string.Join('/', names);
        }
    }

    /// <summary>The falling items that are worth catching and the bombs, by their world places.</summary>
    protected static (Vector2[] Good, Vector2[] Bombs) Items()
    {
        GameObject[] live = [.. Player.Current.Objects.Where(o => o.ActiveInHierarchy)];
        Vector2[] Of(params string[] names) => [.. live.Where(o => names.Contains(o.Name)).Select(o => (Vector2)o.Transform.Position)];
        return (Of("Star", "Gem"), Of("Bomb"));
    }

    /// <summary>Where to hold the basket: under the lowest star or gem, unless a bomb falls right there first.</summary>
    protected static float Aim(float basketX)
    {
        (Vector2[] good, Vector2[] bombs) = Items();
        foreach (Vector2 target in good.Where(g => g.Y < 600).OrderByDescending(g => g.Y))
        {
            bool blocked = bombs.Any(b => b.Y > target.Y && b.Y < 590 && MathF.Abs(b.X - target.X) < 110);
            if (!blocked)
            {
                return target.X;
            }
        }

        Vector2? danger = bombs.Where(b => b.Y > 420 && b.Y < 590 && MathF.Abs(b.X - basketX) < 110).Select(b => (Vector2?)b).FirstOrDefault();
        return danger is { } d ? (d.X > 640 ? d.X - 260 : d.X + 260) : basketX;
    }

    public override void Dispose()
    {
        Time.TimeScale = 1;
        if (http is not null)
        {
            Wait.For(http.DisposeAsync().AsTask(), "the dev server to stop");
        }

        Server.Dispose();
        refused?.Dispose();
        AdSdk.Shutdown();
        MyRewardAds.ResetForTests();
        base.Dispose();
    }

    /// <summary>The game's own config with this game server's port, a shorter round and a fixed seed.</summary>
    private static string Config(int port, int roundSeconds)
    {
        string text = File.ReadAllText(ContentSource + "/Script/config.js");
        text = Replace(text, @"gamePort: \d+", $"gamePort: {port}");
        text = Replace(text, @"seconds: \d+", $"seconds: {roundSeconds}");
        return Replace(text, @"seed: null", "seed: 7");
    }

    private static string Replace(string text, string pattern, string with)
    {
        Assert.Matches(pattern, text);
        return Regex.Replace(text, pattern, with);
    }
}
