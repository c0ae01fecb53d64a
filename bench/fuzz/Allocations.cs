namespace Fuzz;

/// <summary>
/// What the part under test allocated for the input in hand, counted around its calls alone, so that the checks a
/// target runs on the result are not charged to it. A target that counts nothing is charged for all it did.
/// </summary>
internal static class Allocations
{
    [ThreadStatic]
    private static long counted;

    [ThreadStatic]
    private static bool any;

    public static T Count<T>(Func<T> call)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            return call();
        }
        finally
        {
            counted += GC.GetAllocatedBytesForCurrentThread() - before;
            any = true;
        }
    }

    public static void Reset()
    {
        counted = 0;
        any = false;
    }

    /// <summary>The bytes counted since <see cref="Reset"/>, or <paramref name="all"/> when nothing was counted.</summary>
    public static long Charged(long all) => any ? counted : all;
}
