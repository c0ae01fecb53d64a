using System.Runtime.CompilerServices;
using Gale;

namespace TestSupport;

/// <summary>Steps the current player on a manual clock, for tests that drive the frame loop themselves.</summary>
public static class FrameStepper
{
    public const double FrameTime = 1.0 / 60;

    public static void Frames(ManualClock clock, int count, double seconds = FrameTime)
    {
        for (int i = 0; i < count; i++)
        {
            clock.Advance(seconds);
            Player.Current.Step();
        }
    }

    /// <summary>
    /// Steps one frame at a time until the condition holds, so that background work (sockets, requests) finishes
    /// in between; fails after the time-out, with <paramref name="state"/>'s text when given.
    /// </summary>
    public static void Until(
        ManualClock clock,
        Func<bool> condition,
        Func<string>? state = null,
        double seconds = 10,
        [CallerArgumentExpression(nameof(condition))] string what = "")
        => Wait.Until(condition, what, () => Frames(clock, 1), TimeSpan.FromSeconds(seconds), state);
}
