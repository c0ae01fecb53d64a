using System.Diagnostics;

namespace Gale;

/// <summary>Caps the frame rate by sleeping; vsync cannot be relied on (a virtual display ignores it).</summary>
internal sealed class FramePacer
{
    private long next = Stopwatch.GetTimestamp();

    public void Wait(int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            return;
        }

        long period = Stopwatch.Frequency / targetFrameRate;
        next += period;
        long now = Stopwatch.GetTimestamp();
        if (next <= now)
        {
            // Fell behind: start counting again from now rather than racing to catch up.
            next = now;
            return;
        }

        TimeSpan wait = Stopwatch.GetElapsedTime(now, next);
        if (wait > TimeSpan.FromMilliseconds(1))
        {
            Thread.Sleep(wait - TimeSpan.FromMilliseconds(0.5));
        }

        while (Stopwatch.GetTimestamp() < next)
        {
            Thread.SpinWait(50);
        }
    }
}
