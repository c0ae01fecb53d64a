/*
 * Drives one client on the calling thread until a condition holds, and throws a TimeoutException
 * after about ten seconds.
 */
using Zendra.Client;

namespace EndToEnd.Tests.GameClient;

internal static class Pump
{
    public static void Until(ZendraClient client, Func<bool> condition, string what)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            client.ProcessEvents();
            // Checked before the deadline, so a result from the last pump still counts.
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
