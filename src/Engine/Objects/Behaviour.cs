using System.Collections;

namespace Gale;

/// <summary>
/// A component with a lifecycle, called by the frame loop on the main thread: <see cref="Awake"/> when added,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/>, <see cref="Start"/> before its first <see cref="Update"/>,
/// <see cref="OnGUI"/> in the GUI pass, <see cref="OnDestroy"/> at the end of the frame it is destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    /// <summary>Whether the behaviour receives updates; a disabled behaviour keeps its tasks.</summary>
    public bool Enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
            {
                return;
            }

            enabledFlag = value;
            if (!Awoken || IsDestroyed)
            {
                return;
            }

            SyncEnabledState();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledFlag && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnMouseDown()
    {
    }

    protected internal virtual void OnMouseDrag()
    {
    }

    protected internal virtual void OnMouseUp()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a per-frame task and runs it at once up to its first yield.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot start a task on the destroyed component {GetType().Name}");
        }

        return Player.Current.Tasks.Start(this, routine);
    }

    /// <summary>Stops a task; its iterator is disposed so that its finally blocks run.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null)
        {
            Player.Current.Tasks.Stop(task);
        }
    }

    public void StopAllTasks() => Player.Current.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string name, Action callback, float delay, float period)
        => Player.Current.Invokes.Add(this, name, callback, delay, period);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string name, Action callback, float delay)
        => Player.Current.Invokes.Add(this, name, callback, delay, -1f);

    /// <summary>Cancels every pending invoke of this component.</summary>
    public void CancelInvoke() => Player.Current.Invokes.Cancel(this, null);

    /// <summary>Cancels the pending invokes of this component filed under <paramref name="name"/>.</summary>
    public void CancelInvoke(string name) => Player.Current.Invokes.Cancel(this, name);

    public bool IsInvoking(string name) => Player.Current.Invokes.IsInvoking(this, name);

    /// <summary>Brings OnEnable/OnDisable in line with the enabled flag and the object's active state.</summary>
    internal void SyncEnabledState()
    {
        bool shouldBeEnabled = enabledFlag && GameObject.ActiveInHierarchy;
        if (shouldBeEnabled == EnabledCalled)
        {
            return;
        }

        EnabledCalled = shouldBeEnabled;
        Player.Guard(shouldBeEnabled ? OnEnable : OnDisable);
    }

    internal override void DestroyNow()
    {
        Player.Current.Tasks.StopAll(this);
        Player.Current.Invokes.Cancel(this, null);
        if (EnabledCalled)
        {
            EnabledCalled = false;
            Player.Guard(OnDisable);
        }

        if (Awoken)
        {
            Player.Guard(OnDestroy);
        }

        base.DestroyNow();
        Player.Current.BehaviourRemoved(this);
    }
}
