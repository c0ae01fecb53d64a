/*
 * Counts seconds from each instance's own construction, so readings of two instances are not
 * comparable.
 */
namespace Gale;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long origin = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(origin).TotalSeconds;
}
