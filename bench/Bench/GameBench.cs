using System.Diagnostics;
using Gale;
using Scripting;

namespace Bench;

/// <summary>
/// A round of the sample game with 1,000 falling items at once, each moved by its own script behaviour (the game's
/// own round code, from the packaged content the build made), headless and in the window: the frame time's median
/// and 99th percentile against the 16.7 ms of a 60 fps frame.
/// </summary>
public static class GameBench
{
    private const int Items = 1000;
    private const int Warmup = 120;
    private const int Measured = 900;
    private const double Budget = 1000.0 / 60;

    // The round of the game, filled with items that fall again from the top when they land or are caught.
    private const string RoundScript = """
        require('game/world').build();
        var hud = new (require('game/hud').Hud)({ pause: function () {}, resume: function () {}, quit: function () {} });
        hud.show(true);
        var Round = require('game/round').Round;
        var round = new Round(require('config').round, { fill: ITEMS, lives: 1e9, seconds: 1e6, seed: 1 }, hud, function () {});
        """;

    public static void Run()
    {
        string gameDir = Path.Combine(Repository.Root(), "src/Game/bin/Release/net10.0");
        if (!File.Exists(Path.Combine(gameDir, "Data/StreamingAssets/Android/files.txt")))
        {
            Console.WriteLine($"game: {gameDir} has no packaged content; build the solution in Release first");
            return;
        }

        Settings.Current = Settings.Load(Path.Combine(gameDir, "settings.json"), [], [.. EngineSettings.All, .. HostSettings.All]);
        AESEncryptionAlgorithm.ReloadIv();
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Path.Combine(gameDir, "Data");
        Log.SetSinks();

        Report("headless", Frames(new HeadlessBackend(1280, 720)), "p99", "< 1: p99 under 16.7 ms");
        if (WindowBackend.TryCreate(1280, 720, "game bench", out WindowBackend? window, out string why))
        {
            using (window)
            {
                Report("window  ", Frames(window), "median", "< 1: 60 fps");
            }
        }
        else
        {
            Console.WriteLine($"game: window skipped ({why}); run under xvfb-run");
        }
    }

    /// <summary>The frame times, in milliseconds, of the filled round on <paramref name="backend"/>.</summary>
    private static List<double> Frames(IRenderBackend backend)
    {
        var clock = new ManualClock();
        Player player = Player.Reset(clock, backend);
        using var scripts = new ScriptEnvironment(new JsLoader(), -1);
        var resources = new GameObject("GameManager").AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, resources);
        resources.OnInit();
        scripts.Eval(RoundScript.Replace("ITEMS", Items.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), "bench");

        var times = new List<double>(Measured);
        for (int i = 0; i < Warmup + Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            clock.Advance(1.0 / 60);
            player.Step();
            scripts.Tick();
            if (i >= Warmup)
            {
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        int falling = player.Objects.Count(o => o.Name is "Star" or "Gem" or "Bomb");
        if (falling != Items)
        {
            throw new InvalidOperationException($"the round kept {falling} items falling, not {Items}");
        }

        AppFacade.Instance.RemoveManager(ManagerName.Resource);
        return times;
    }

    private static void Report(string where, List<double> times, string judged, string target)
    {
        times.Sort();
        double median = times[times.Count / 2];
        double p99 = times[(int)Math.Ceiling(times.Count * 0.99) - 1];
        double value = judged == "p99" ? p99 : median;
        Console.WriteLine($"game: {where} {Items:N0} items, each a script behaviour, {times.Count} frames: median {median,6:F2} ms, 99th percentile {p99,6:F2} ms, worst {times[^1],6:F2} ms");
        Measure.Ratio($"game: {where.Trim()} {judged} / 16.7 ms frame", value / Budget, target);
    }
}
