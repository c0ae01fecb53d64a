/*
 * Times Player.Step on a manual clock, first with no objects added and then with 1,000 Counter
 * behaviours. The clock is advanced by 1/60 s before each step, so the simulated frame length does
 * not depend on how fast the machine runs.
 */
using Gale;

namespace Bench;

/// <summary>Cost of a headless frame, empty and with a thousand trivial behaviours.</summary>
public static class FrameBench
{
    private sealed class Counter : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    public static void Run()
    {
        var clock = new ManualClock();
        Player player = Player.Reset(clock);
        Measure.Result empty = Measure.Run(() => { clock.Advance(1.0 / 60); player.Step(); }, 200_000);
        Measure.Print("frame: empty headless frame", empty);

        player = Player.Reset(clock);
        for (int i = 0; i < 1000; i++)
        {
            new GameObject("c" + i).AddComponent<Counter>();
        }

        // A tenth of the empty frame's iterations; Measure.Run adds 2,000 warm-up frames to these
        // 20,000.
        Measure.Result full = Measure.Run(() => { clock.Advance(1.0 / 60); player.Step(); }, 20_000);
        Measure.Print("frame: 1,000 behaviours with a trivial update", full);
        Console.WriteLine($"frame: empty {empty.NanosPerOp / 1e6:F4} ms (target < 0.1 ms), 1,000 behaviours {full.NanosPerOp / 1e6:F4} ms (target < 1 ms)");
    }
}
