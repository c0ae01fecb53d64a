using Gale;

/// <summary>One registration with the timer service: its target, its call count and its two marks.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject? target;
    public string? className;

    public TimerInfo(string? className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
