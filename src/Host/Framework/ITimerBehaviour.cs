/// <summary>A target of the timer service, called once per tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
