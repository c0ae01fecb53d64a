using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// The one place where tests wait for background work (sockets, requests, SDK threads, the window's events):
/// polls a condition until it holds, or fails after a time-out with a message that names what was awaited.
/// </summary>
public static class Wait
{
    /// <summary>How long a test waits for anything; only a broken build or a stuck machine ever reaches it.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Returns as soon as <paramref name="condition"/> holds; until then runs <paramref name="step"/> (a frame, a
    /// pump of the client's events) between polls. <paramref name="what"/> names the awaited event in the failure;
    /// without it the condition's own text does, and <paramref name="state"/> adds what the test saw instead.
    /// </summary>
    public static void Until(
        Func<bool> condition,
        string? what = null,
        Action? step = null,
        TimeSpan? timeout = null,
        Func<string>? state = null,
        [CallerArgumentExpression(nameof(condition))] string expression = "")
    {
        TimeSpan limit = timeout ?? Timeout;
        long start = Environment.TickCount64;
        while (!condition())
        {
            if (Environment.TickCount64 - start > limit.TotalMilliseconds)
            {
                throw new TimeoutException($"timed out after {limit.TotalSeconds:0.#} s waiting for {what ?? expression}"
                    + (state is null ? "" : "; " + state()));
            }

            step?.Invoke();

            // The background work has nothing to signal that a test could wait on, so a short pause between polls
            // is the wait; this is the one sleep the banned-symbol list allows in tests.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    /// <summary>Waits for the task until the time-out; a task that failed throws its own exception.</summary>
    public static void For(Task task, string what, TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? Timeout;
        if (Task.WaitAny([task], limit) < 0)
        {
            throw new TimeoutException($"timed out after {limit.TotalSeconds:0.#} s waiting for {what}");
        }

        // Done by now, so this no longer blocks; it throws the task's exception unwrapped.
#pragma warning disable RS0030
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>The task's result once it is done; fails after the time-out like <see cref="For(Task, string, TimeSpan?)"/>.</summary>
    public static T For<T>(Task<T> task, string what, TimeSpan? timeout = null)
    {
        For((Task)task, what, timeout);
#pragma warning disable RS0030
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
