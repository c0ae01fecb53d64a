namespace Gale;

/// <summary>Resume at the end of this frame, after rendering and the GUI pass.</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance: the instruction carries no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
