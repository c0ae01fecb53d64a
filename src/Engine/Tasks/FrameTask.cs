using System.Collections;

namespace Gale;

/// <summary>A running per-frame task: a stack of iterators, the innermost on top.</summary>
public sealed class FrameTask : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the task ran to its end, failed or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal object? Waiting;
    internal double ResumeAt;
    internal int LastStepFrame = -1;
}
