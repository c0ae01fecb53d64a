using System.Collections.Concurrent;

namespace Scripting.Tests;

/// <summary>
/// A thread that plays the game's main thread: it owns one environment and runs the work it is handed, one item
/// at a time, while the test plays a debugger client. Each item's task completes when the thread has run it.
/// </summary>
internal sealed class ScriptThread : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;

    public ScriptThread()
    {
        thread = new Thread(
            () =>
            {
                foreach (Action item in work.GetConsumingEnumerable())
                {
                    item();
                }
            },
            MainStack.Size)
        { IsBackground = true, Name = "script thread" };
        thread.Start();
    }

    public Task<T> Run<T>(Func<T> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(body());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public Task Run(Action body) => Run(() =>
    {
        body();
        return true;
    });

    /// <summary>Runs <paramref name="body"/> on the thread and waits for it.</summary>
    public T Now<T>(Func<T> body) => Wait.For(Run(body), "the script thread's work");

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(Wait.Timeout);
        work.Dispose();
    }
}
