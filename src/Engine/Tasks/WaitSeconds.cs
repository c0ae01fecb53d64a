namespace Gale;

/// <summary>Resume after the given number of seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
