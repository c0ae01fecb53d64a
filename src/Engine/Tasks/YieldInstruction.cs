namespace Gale;

/// <summary>Something a per-frame task may yield to say when it wants to be resumed.</summary>
public abstract class YieldInstruction
{
}
