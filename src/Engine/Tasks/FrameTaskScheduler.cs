/*
 * Runs iterator-based tasks: Start steps a new task at once, then RunFrame and RunEndOfFrame
 * resume it when its wait is over. Between calls a live task sits in one of two lists; Step moves
 * it from running to endOfFrame when it yields WaitEndOfFrame, and RunEndOfFrame moves it back.
 * Both passes walk a snapshot and recheck IsFinished, because iterator code may start or stop
 * tasks while it runs.
 */
using System.Collections;

namespace Gale;

/// <summary>Steps the per-frame tasks of every behaviour. Main thread only.</summary>
internal sealed class FrameTaskScheduler(Player player)
{
    private readonly List<FrameTask> running = [];
    private readonly List<FrameTask> endOfFrame = [];

    public int Count => running.Count + endOfFrame.Count;

    public FrameTask Start(Behaviour owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        running.Add(task);
        // The routine runs up to its first wait before Start returns, so the returned task may
        // already be finished.
        Step(task);
        return task;
    }

    public void Stop(FrameTask task)
    {
        if (task.IsFinished)
        {
            return;
        }

        Finish(task);
    }

    public void StopAll(Behaviour owner)
    {
        // The copy is needed because Finish removes from the same lists that the lazy query reads.
        foreach (FrameTask t in running.Where(t => t.Owner == owner).Concat(endOfFrame.Where(t => t.Owner == owner)).ToArray())
        {
            Finish(t);
        }
    }

    /// <summary>Resumes every task whose wait is over; tasks stepped earlier in this frame wait for the next.</summary>
    public void RunFrame()
    {
        if (running.Count == 0)
        {
            return;
        }

        FrameTask[] snapshot = running.ToArray();
        foreach (FrameTask task in snapshot)
        {
            if (task.IsFinished || task.LastStepFrame == player.FrameCount || !Ready(task))
            {
                continue;
            }

            Step(task);
        }
    }

    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0)
        {
            return;
        }

        FrameTask[] snapshot = endOfFrame.ToArray();
        // Emptied before stepping, so a task that yields WaitEndOfFrame again waits for the next
        // pass.
        endOfFrame.Clear();
        foreach (FrameTask task in snapshot)
        {
            if (task.IsFinished)
            {
                continue;
            }

            // Step expects the task in running: it takes it out again on finish or on another
            // WaitEndOfFrame, and RunFrame looks only there.
            running.Add(task);
            Step(task);
        }
    }

    /// <summary>
    /// A task waited on releases its waiter even if it failed or was stopped, and an unknown
    /// yielded object waits just one frame, like null.
    /// </summary>
    private bool Ready(FrameTask task) => task.Waiting switch
    {
        null => true,
        WaitSeconds => player.Time >= task.ResumeAt,
        AsyncOperation op => op.IsDone,
        FrameTask other => other.IsFinished,
        _ => true,
    };

    /// <summary>
    /// Loops until the task waits or ends, so entering a nested iterator and returning to its
    /// parent cost no extra frame.
    /// </summary>
    private void Step(FrameTask task)
    {
        task.LastStepFrame = player.FrameCount;
        while (true)
        {
            IEnumerator top = task.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // An exception in a nested iterator ends the whole task; the outer iterators get
                // no chance to catch it.
                Finish(task);
                return;
            }

            // Finish has emptied the stack by now, so going on could pop from an empty stack or
            // queue a dead task.
            if (task.IsFinished)
            {
                // The iterator stopped its own task (or destroyed its owner) while it ran.
                return;
            }

            if (!more)
            {
                task.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (task.Stack.Count == 0)
                {
                    task.IsFinished = true;
                    running.Remove(task);
                    return;
                }

                continue;
            }

            object? yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    task.Stack.Push(nested);
                    continue;
                case WaitEndOfFrame:
                    task.Waiting = null;
                    running.Remove(task);
                    endOfFrame.Add(task);
                    return;
                case WaitSeconds wait:
                    task.Waiting = wait;
                    // At Time 12.0 a wait of 0.5 gives 12.5, and the first RunFrame at or past
                    // that resumes the task.
                    task.ResumeAt = player.Time + wait.Seconds;
                    return;
                case AsyncOperation op when op.IsDone:
                    // Already finished: resume in this same frame, as the operation's completion frame is now.
                    continue;
                default:
                    task.Waiting = yielded;
                    return;
            }
        }
    }

    /// <summary>
    /// The flag is set first, so a Stop call from inside a Dispose returns early. Iterators are
    /// disposed innermost first, each under its own guard so that one failure does not keep the
    /// outer ones from cleaning up.
    /// </summary>
    private void Finish(FrameTask task)
    {
        task.IsFinished = true;
        running.Remove(task);
        endOfFrame.Remove(task);
        while (task.Stack.Count > 0)
        {
            IEnumerator it = task.Stack.Pop();
            try
            {
                (it as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
