using System.Globalization;
using Gale;

namespace Fuzz;

/// <summary>
/// Runs each target on generated inputs (valid seeds, their mutations, deep and large inputs and plain noise) for
/// a bounded count or time, without a fuzzing engine. Each input runs under a watchdog and an allocation budget;
/// an exception the target does not expect, a failed check on a result, a lost message or an input over its
/// budget is a finding.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long count = 1_000_000;
        double seconds = 3600;
        int seed = 1;
        double timeout = 10;
        var names = new List<string>();
        FuzzTarget[] all =
        [
            ReassemblyTarget.Create(), MessageTarget.Create(), CodecDecodeTarget.Create(), CodecEncodeTarget.Create(),
            HandshakeTarget.Create(), PumpTarget.Create(),
        ];
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--count":
                    count = long.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--seconds":
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--timeout":
                    timeout = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--help":
                    Console.WriteLine(
                        $"Usage: Fuzz [{string.Join('|', all.Select(t => t.Name))} ...] [--count N] [--seconds S per target] [--seed N] [--timeout S per input]");
                    return 0;
                default:
                    names.Add(args[i]);
                    break;
            }
        }

        // The client logs every unreadable message and dictionary; a million such lines would only slow the run.
        Log.SetSinks();
        int findings = 0;
        using var watchdog = new Watchdog(TimeSpan.FromSeconds(timeout));
        foreach (FuzzTarget target in all.Where(t => names.Count == 0 || names.Contains(t.Name)))
        {
            findings += Driver.Run(target, count, seconds, seed, watchdog);
        }

        return findings == 0 ? 0 : 1;
    }
}
