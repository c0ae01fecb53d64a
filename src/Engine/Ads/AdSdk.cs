namespace Gale;

/// <summary>
/// Entry point of the ad-mediation SDK. This one is a local simulation: loads succeed (or fail with no fill) after
/// a short delay, a "shown" video is a timed sequence of callbacks, and nothing leaves the machine. Its threads are
/// those of a real SDK: load callbacks reach the main thread through the frame loop, show callbacks run on the
/// SDK's own thread.
/// </summary>
public static class AdSdk
{
    private static readonly object Gate = new();
    private static AdManager? manager;

    public static bool IsInitialized => Volatile.Read(ref manager) is not null;

    /// <summary>Starts the SDK for an application; a second call keeps the first set-up.</summary>
    public static void Initialize(string appId, bool debug = false, AdSdkOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        lock (Gate)
        {
            if (manager is null)
            {
                Volatile.Write(ref manager, new AdManager(appId, debug, options ?? new AdSdkOptions()));
            }
        }
    }

    /// <summary>The ad manager, or null while the SDK is not initialised.</summary>
    public static AdManager? GetAdManager() => Volatile.Read(ref manager);

    /// <summary>Stops the SDK's thread and drops every cached ad and undelivered callback; for tests.</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            manager?.Stop();
            Volatile.Write(ref manager, null);
            AdMainThreadDispatcher.Clear();
        }
    }
}
