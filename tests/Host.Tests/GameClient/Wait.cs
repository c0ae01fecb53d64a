namespace Host.Tests.GameClient;

/// <summary>Polls with short sleeps up to a bounded deadline, so network tests never sleep for long.</summary>
internal static class Wait
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    public static void Until(Func<bool> condition, string what, Action? step = null)
    {
        DateTime end = DateTime.UtcNow + Deadline;
        while (true)
        {
            step?.Invoke();
            if (condition())
            {
                return;
            }

            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Thread.Sleep(2);
        }
    }
}
