namespace Gale;

/// <summary>Something a per-frame task may yield to say when it wants to be resumed.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resume after the given number of seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after rendering and the GUI pass.</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance: the instruction carries no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
