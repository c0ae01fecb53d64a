/*
 * Compares a headless frame without tweens to one with 1,000 of them, and prints the added time
 * and the bytes allocated. Run measures the empty player first, resets it, starts four tweens for
 * each of 250 indexes and measures the same local function again. Each tween drives its own array
 * slot in Targets.
 */
using Gale;
using Gale.Tweening;

namespace Bench;

/// <summary>
/// A thousand running tweens (floats, vectors and colours, every ease, yoyo loops that never end): what they add
/// to a headless frame, and what they allocate per frame once warm (the target is nothing).
/// </summary>
public static class TweenBench
{
    private sealed class Targets
    {
        public readonly float[] Floats = new float[250];
        public readonly Vector2[] Vectors2 = new Vector2[250];
        public readonly Vector3[] Vectors3 = new Vector3[250];
        public readonly Color[] Colors = new Color[250];
    }

    public static void Run()
    {
        var clock = new ManualClock();
        Player player = Player.Reset(clock);
        void Frame()
        {
            clock.Advance(1.0 / 60);
            player.Step();
        }

        Measure.Result empty = Measure.Run(Frame, 50_000);
        Measure.Print("tween: headless frame without tweens", empty);

        // Frame captures the variable, not its value, so from here on it steps the new player.
        player = Player.Reset(clock);
        var t = new Targets();
        Ease[] eases = Enum.GetValues<Ease>();
        for (int i = 0; i < 250; i++)
        {
            // The lambdas run long after the loop. Capturing i itself would leave them all with
            // 250, which is out of range.
            int k = i;
            Ease ease = eases[i % eases.Length];
            // Gives seven durations from 0.5 to 2 seconds, so the tweens reach their ends in
            // different frames: i = 9 gives 0.5 + 2 * 0.25 = 1 second.
            float seconds = 0.5f + (i % 7 * 0.25f);
            Tweens.To(() => t.Floats[k], v => t.Floats[k] = v, 1f, seconds).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            Tweens.To(() => t.Vectors2[k], v => t.Vectors2[k] = v, new Vector2(100, 50), seconds).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            Tweens.To(() => t.Vectors3[k], v => t.Vectors3[k] = v, new Vector3(1, 2, 3), seconds).SetEase(ease).SetLoops(-1, LoopType.Restart);
            Tweens.To(() => t.Colors[k], v => t.Colors[k] = v, Color.Red, seconds).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetIgnoreTimeScale(true);
        }

        Measure.Result full = Measure.Run(Frame, 20_000, warmup: 2_000);
        Measure.Print("tween: headless frame with 1,000 running tweens", full);
        Console.WriteLine(
            $"tween: 1,000 tweens add {(full.NanosPerOp - empty.NanosPerOp) / 1e3:F1} us per frame, "
            + $"{full.BytesPerOp:F1} B allocated per frame (target 0); {Tweens.ActiveCount} tweens alive");
    }
}
