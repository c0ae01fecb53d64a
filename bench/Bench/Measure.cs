using System.Diagnostics;

namespace Bench;

/// <summary>A tiny harness: warm up, then time many iterations and report per-iteration cost and allocation.</summary>
public static class Measure
{
    public readonly record struct Result(double NanosPerOp, double BytesPerOp);

    public static Result Run(Action op, int iterations, int warmup = -1)
    {
        warmup = warmup < 0 ? System.Math.Max(1, iterations / 10) : warmup;
        for (int i = 0; i < warmup; i++)
        {
            op();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++)
        {
            op();
        }

        double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / iterations;
        double b = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)iterations;
        return new Result(ns, b);
    }

    /// <summary>
    /// Rounds of every op in turn, warmed up in the first round only; each op's fastest round counts, as other work
    /// on the machine only ever slows a round down.
    /// </summary>
    public static Result[] Interleaved(int rounds, int iterations, int warmup, params Action[] ops)
    {
        var best = new Result[ops.Length];
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < ops.Length; i++)
            {
                Result r = Run(ops[i], iterations, round == 0 ? warmup : 0);
                if (round == 0 || r.NanosPerOp < best[i].NanosPerOp)
                {
                    best[i] = r;
                }
            }
        }

        return best;
    }

    public static void Print(string name, Result r)
        => Console.WriteLine($"{name,-48} {r.NanosPerOp,12:F1} ns/op {r.BytesPerOp,10:F1} B/op");

    public static void Ratio(string name, double value, string target)
        => Console.WriteLine($"{name,-48} {value,12:F2}x  (target {target})");
}
