/// <summary>
/// Calls registered targets every <see cref="Interval"/> seconds on the engine's repeating invoke. A registration
/// marked for removal is skipped and dropped at the end of the tick; a stopped one is skipped and kept.
/// </summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = [];

    protected override void Start() => StartTimer(Define.TimerInterval);

    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(nameof(Run), Run, 0f, value);
    }

    public void StopTimer() => CancelInvoke(nameof(Run));

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info))
        {
            objects.Add(info);
        }
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.delete = true;
        }
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.stop = true;
        }
    }

    /// <summary>Clears the removal mark only; a stopped registration stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.delete = false;
        }
    }

    /// <summary>The period last given to <see cref="StartTimer"/>; writing it does not touch a running schedule.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>
    /// One tick. A target that is missing, is no timer target or throws ends the tick there, without the
    /// removal sweep; the engine logs the error and the next tick starts again from the first registration.
    /// </summary>
    internal void Run()
    {
        if (objects.Count == 0)
        {
            return;
        }

        // The count is read on every step, so registrations added by a target are visited in this same tick.
        for (int i = 0; i < objects.Count; i++)
        {
            TimerInfo info = objects[i];
            if (info.delete || info.stop)
            {
                continue;
            }

            var target = (ITimerBehaviour)(object)info.target!;
            target.TimerUpdate();
            info.tick++;
        }

        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }
}
