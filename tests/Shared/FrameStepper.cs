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
    /// Steps frames until the condition holds, sleeping a little between them so that background work (sockets,
    /// requests) can finish; fails with <paramref name="describe"/>'s text after the deadline.
    /// </summary>
    public static void Until(ManualClock clock, Func<bool> condition, Func<string>? describe = null, double seconds = 10)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold in time" + (describe is null ? "" : "; " + describe()));
            Frames(clock, 1);
            Thread.Sleep(1);
        }
    }
}
