/// <summary>The names under which managers are filed.</summary>
public class ManagerName
{
    public const string JS = "JSManager";
    public const string Game = "GameManager";

    // "TimeManager", not "TimerManager": scripts file the timer service under this exact text.
    public const string Timer = "TimeManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
}
