using System.Collections.Concurrent;

namespace Gale;

/// <summary>The SDK's own thread: shows run here one after another, as a real SDK's player would.</summary>
internal sealed class AdSdkThread
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;

    public AdSdkThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "AdSdk" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public void Post(Action action)
    {
        try
        {
            work.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Stopped: an SDK that was shut down delivers nothing more.
        }
    }

    public void Stop() => work.CompleteAdding();

    private void Run()
    {
        foreach (Action action in work.GetConsumingEnumerable())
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
