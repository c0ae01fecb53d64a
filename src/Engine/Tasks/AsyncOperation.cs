namespace Gale;

/// <summary>
/// An operation that finishes in the background. A task that yields it is resumed by the frame loop in the
/// frame in which <see cref="IsDone"/> is first seen true, so the caller always continues on the main thread.
/// </summary>
public abstract class AsyncOperation : YieldInstruction
{
    private volatile bool done;

    public bool IsDone => done;

    /// <summary>Marks the operation finished; safe from any thread.</summary>
    protected void MarkDone() => done = true;
}
