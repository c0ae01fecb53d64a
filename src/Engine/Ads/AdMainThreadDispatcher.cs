using System.Collections.Concurrent;

namespace Gale;

/// <summary>
/// Carries the SDK's load callbacks from its timers to the main thread: a component, kept across scene loads, that
/// runs what was posted when the frame loop updates it.
/// </summary>
internal sealed class AdMainThreadDispatcher : Behaviour
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static AdMainThreadDispatcher? instance;
    private static Player? owner;

    /// <summary>Makes sure the current frame loop has a dispatcher; main thread only.</summary>
    public static void Ensure()
    {
        if (!Log.IsMainThread)
        {
            throw new InvalidOperationException("the ad SDK is driven from the main thread");
        }

        if (ReferenceEquals(owner, Player.Current) && IsAlive(instance))
        {
            return;
        }

        var go = new GameObject("AdSdkDispatcher");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<AdMainThreadDispatcher>();
        owner = Player.Current;
    }

    public static void Post(Action action) => Pending.Enqueue(action);

    public static void Clear() => Pending.Clear();

    protected internal override void Update()
    {
        // Only what was posted before this frame: a callback that posts again is served in the next one.
        for (int n = Pending.Count; n > 0 && Pending.TryDequeue(out Action? action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
