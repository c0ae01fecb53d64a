using System.Diagnostics;
using System.Numerics;

namespace Fuzz;

/// <summary>
/// Runs one target on generated inputs for a bounded count or time and prints what it saw: inputs, time, the
/// largest allocation and the slowest input, and each distinct finding with the first input that caused it.
/// </summary>
internal static class Driver
{
    public static int Run(FuzzTarget target, long count, double seconds, int seed, Watchdog watchdog)
    {
        var random = new Random(seed);
        var found = new Dictionary<string, (int Times, long Index, byte[] Input)>();
        long done = 0, largestAllocation = 0, totalBytes = 0;
        TimeSpan slowest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        while (done < count && clock.Elapsed.TotalSeconds < seconds)
        {
            byte[] input = target.Make(random);
            totalBytes += input.Length;
            watchdog.Begin(target.Name, seed, done, input);
            long started = Stopwatch.GetTimestamp();
            Allocations.Reset();
            long before = GC.GetAllocatedBytesForCurrentThread();
            string? finding = null;
            try
            {
                target.Run(input);
            }
            catch (Exception e) when (!target.Expected(e))
            {
                finding = e.GetType().Name + ": " + FirstLine(e.Message) + " @ " + FirstLine(e.StackTrace ?? "");
            }
            catch (Exception)
            {
                // Bad input refused in the way the part is meant to refuse it.
            }

            long allocated = Allocations.Charged(GC.GetAllocatedBytesForCurrentThread() - before);
            TimeSpan took = Stopwatch.GetElapsedTime(started);
            watchdog.End();
            largestAllocation = Math.Max(largestAllocation, allocated);
            slowest = took > slowest ? took : slowest;
            if (finding is null && allocated > target.Budget(input.Length))
            {
                // Grouped by order of size; the first input of each group shows what it cost.
                finding = $"allocation over the budget of {target.BaseBudget:N0} + {target.BudgetPerByte} per input byte, up to {Math.Max(1, (long)BitOperations.RoundUpToPowerOf2((ulong)(allocated >> 20)))} MiB";
            }

            if (finding is not null)
            {
                found[finding] = found.TryGetValue(finding, out var seen) ? (seen.Times + 1, seen.Index, seen.Input) : (1, done, input);
            }

            done++;
        }

        int total = found.Values.Sum(f => f.Times);
        Console.WriteLine(
            $"{target.Name,-11} {done,10:N0} inputs ({totalBytes / Math.Max(1, done),6:N0} bytes on average) in {clock.Elapsed.TotalSeconds,6:F1} s, seed {seed}: "
            + $"{total} findings ({found.Count} distinct); largest allocation {largestAllocation:N0} bytes, slowest input {slowest.TotalMilliseconds:F1} ms");
        foreach ((string key, (int times, long index, byte[] input)) in found.OrderByDescending(f => f.Value.Times).Take(10))
        {
            Console.WriteLine($"    {times,8}x {key}");
            Console.WriteLine($"              first at input #{index} ({input.Length} bytes): {Convert.ToHexString(input.AsSpan(0, Math.Min(96, input.Length)))}");
        }

        return total;
    }

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
