using System.Diagnostics;

namespace Fuzz;

/// <summary>
/// Watches the input in hand from a thread of its own. A target that hangs cannot be stopped from outside, so an
/// input that runs past the limit is named (target, seed, index, size and bytes) and the process ends with code 3.
/// </summary>
internal sealed class Watchdog : IDisposable
{
    private readonly TimeSpan limit;
    private readonly Thread thread;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private string? target;
    private long index;
    private int seed;
    private byte[] input = [];
    private long startedAt;

    public Watchdog(TimeSpan limit)
    {
        this.limit = limit;
        thread = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
        thread.Start();
    }

    public void Begin(string name, int runSeed, long number, byte[] bytes)
    {
        lock (gate)
        {
            target = name;
            seed = runSeed;
            index = number;
            input = bytes;
            startedAt = Stopwatch.GetTimestamp();
        }
    }

    public void End()
    {
        lock (gate)
        {
            target = null;
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        thread.Join();
        stopping.Dispose();
    }

    private void Watch()
    {
        while (!stopping.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(100)))
        {
            lock (gate)
            {
                if (target is null || Stopwatch.GetElapsedTime(startedAt) < limit)
                {
                    continue;
                }

                Console.WriteLine(
                    $"HANG {target}: input #{index} of seed {seed} ({input.Length} bytes) has run for more than {limit.TotalSeconds:0.#} s");
                Console.WriteLine("    input " + Convert.ToHexString(input));
                Console.Out.Flush();
                Environment.Exit(3);
            }
        }
    }
}
