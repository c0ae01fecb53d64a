/*
 * Maps benchmark names to their Run methods and runs the requested ones one after another in this
 * process, so static state left by one suite is seen by the next.
 */
namespace Bench;

/// <summary>Runs the benchmarks named on the command line (all when none) and prints one line per figure.</summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Suites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frame"] = FrameBench.Run,
        ["content"] = ContentBench.Run,
        ["bundles"] = BundleBench.Run,
        ["gui"] = GuiBench.Run,
        ["script"] = ScriptBench.Run,
        ["client"] = ClientBench.Run,
        ["packages"] = PackageCostBench.Run,
        ["codec"] = Codec.CodecBench.Run,
        ["startup"] = StartupBench.Run,
        ["tween"] = TweenBench.Run,
        ["canvas"] = CanvasBench.Run,
        ["sprites"] = SpriteBench.Run,
        ["game"] = GameBench.Run,
    };

    public static int Main(string[] args)
    {
        IEnumerable<string> names = args.Length > 0 ? args : Suites.Keys;
        foreach (string name in names)
        {
            // Names are looked up as they are reached: with "frame nosuch", frame runs in full
            // before the exit code 2. An exception from a suite is not caught here and ends the
            // run.
            if (!Suites.TryGetValue(name, out Action? run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", Suites.Keys)}");
                return 2;
            }

            run();
        }

        return 0;
    }
}
