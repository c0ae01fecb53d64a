using System.Diagnostics;
using Gale;

namespace Fuzz;

/// <summary>
/// Runs each target on generated inputs (valid seeds, their mutations and plain noise) for a bounded count
/// or time, without a fuzzing engine, and prints the count of inputs and of findings per target.
/// </summary>
public static class Program
{
    private delegate void Target(ReadOnlySpan<byte> input);

    private static readonly (string Name, Target Run, Func<Random, byte[]> Make)[] All =
    [
        ("reassembly", Targets.Reassembly, Inputs.Stream),
        ("message", Targets.MessageDecode, Inputs.Message),
        ("protobuf", Targets.ProtobufDecode, Inputs.Codec),
        ("handshake", Targets.Handshake, Inputs.Handshake),
    ];

    public static int Main(string[] args)
    {
        long count = 1_000_000;
        double seconds = 600;
        int seed = 1;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--count":
                    count = long.Parse(args[++i]);
                    break;
                case "--seconds":
                    seconds = double.Parse(args[++i]);
                    break;
                case "--seed":
                    seed = int.Parse(args[++i]);
                    break;
                case "--help":
                    Console.WriteLine("Usage: Fuzz [reassembly|message|protobuf|handshake ...] [--count N] [--seconds S] [--seed N]");
                    return 0;
                default:
                    names.Add(args[i]);
                    break;
            }
        }

        // The message layer logs every unreadable dictionary; a million such lines would only slow the run.
        Log.SetSinks();
        int findings = 0;
        foreach ((string name, Target run, Func<Random, byte[]> make) in All)
        {
            if (names.Count == 0 || names.Contains(name))
            {
                findings += Run(name, run, make, count, seconds, seed);
            }
        }

        return findings == 0 ? 0 : 1;
    }

    private static int Run(string name, Target run, Func<Random, byte[]> make, long count, double seconds, int seed)
    {
        var random = new Random(seed);
        var found = new Dictionary<string, (int Times, string Input)>();
        long done = 0;
        var clock = Stopwatch.StartNew();
        while (done < count && clock.Elapsed.TotalSeconds < seconds)
        {
            byte[] input = make(random);
            try
            {
                run(input);
            }
            catch (Exception e)
            {
                string key = e.GetType().Name + ": " + e.Message.Split('\n')[0] + " @ " + e.StackTrace?.Split('\n')[0].Trim();
                found[key] = found.TryGetValue(key, out var seen) ? (seen.Times + 1, seen.Input) : (1, Convert.ToHexString(input.AsSpan(0, Math.Min(64, input.Length))));
            }

            done++;
        }

        int total = found.Values.Sum(f => f.Times);
        Console.WriteLine($"{name,-11} {done,10:N0} inputs in {clock.Elapsed.TotalSeconds,6:F1} s, {total} findings ({found.Count} distinct)");
        foreach ((string key, (int times, string input)) in found.OrderByDescending(f => f.Value.Times).Take(10))
        {
            Console.WriteLine($"    {times,8}x {key}");
            Console.WriteLine($"              input {input}");
        }

        return total;
    }
}
