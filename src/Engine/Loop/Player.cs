namespace Gale;

/// <summary>
/// The frame loop and the scene it runs. One player is current per process; tests replace it with
/// <see cref="Reset"/> and drive it frame by frame with a <see cref="ManualClock"/>.
/// </summary>
public sealed class Player
{
    /// <summary>The longest frame the game time advances by, so a stall does not fast-forward timers.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private static Player? current;

    private readonly IClock clock;
    private readonly double origin;
    private readonly List<GameObject> objects = [];
    private readonly List<Transform> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly DrawList drawList = new();
    private readonly SceneRenderer scene = new();
    private readonly List<Camera> cameras = [];
    private Action? pendingSceneLoad;
    private double lastFrameStart;
    private bool inFrame;
    private GameObject? mouseTarget;

    private Player(IClock clock, IRenderBackend backend)
    {
        this.clock = clock;
        Backend = backend;
        origin = clock.Now;
        lastFrameStart = origin;
        Tasks = new FrameTaskScheduler(this);
        Invokes = new InvokeScheduler(this);
        Gui = new GuiContext(this);
        Audio = new AudioOutput(backend);
        ScreenWidth = backend.Width;
        ScreenHeight = backend.Height;
    }

    /// <summary>The running player; a headless one on the system clock is made on first use.</summary>
    public static Player Current => current ??= new Player(new SystemClock(), new HeadlessBackend());

    /// <summary>Replaces the current player with a fresh, empty one and makes this thread the main thread.</summary>
    public static Player Reset(IClock? clock = null, IRenderBackend? backend = null)
    {
        current = new Player(clock ?? new SystemClock(), backend ?? new HeadlessBackend());
        Log.BindMainThread();
        return current;
    }

    public IRenderBackend Backend { get; }

    internal FrameTaskScheduler Tasks { get; }

    internal InvokeScheduler Invokes { get; }

    internal GuiContext Gui { get; }

    internal Tweening.TweenRunner TweenRunner { get; } = new();

    internal UI.UiSystem Ui { get; } = new();

    internal AudioOutput Audio { get; }

    public int FrameCount { get; private set; }

    public double DeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public double TimeScale { get; set; } = 1.0;

    public double RealtimeSinceStartup => clock.Now - origin;

    /// <summary>The screen's width in pixels as the backend reported it at the start of this frame.</summary>
    public int ScreenWidth { get; private set; }

    /// <summary>The screen's height in pixels as the backend reported it at the start of this frame.</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>The camera the scene is drawn through: of the enabled ones, the one enabled first.</summary>
    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;

    /// <summary>Raised at the start of a frame whose screen size differs from the last frame's.</summary>
    public event Action? ScreenSizeChanged;

    /// <summary>Called in the GUI pass after every behaviour's OnGUI, before the GUI's windows are drawn.</summary>
    public event Action? GuiPassEnded;

    /// <summary>Called at the start of the GUI pass, before any OnGUI.</summary>
    public event Action? GuiPassStarting;

    /// <summary>What this frame draws; filled by scene controls and the GUI pass, presented by the backend.</summary>
    public DrawList DrawList => drawList;

    /// <summary>Every live game object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>The transforms without a parent, in sibling order: the order the scene is drawn in.</summary>
    internal List<Transform> Roots => roots;

    /// <summary>Loads a scene: every object not kept across loads is destroyed, then <paramref name="build"/> makes the new one.</summary>
    public void LoadScene(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (inFrame)
        {
            pendingSceneLoad = build;
            return;
        }

        DoLoadScene(build);
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double now = clock.Now;
        UnscaledDeltaTime = System.Math.Max(0.0, now - lastFrameStart);
        lastFrameStart = now;
        DeltaTime = System.Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        UnscaledTime = now - origin;
        FrameCount++;
        inFrame = true;
        try
        {
            Input.BeginFrame(Backend.PollInput());
            Log.DeliverBackgroundLines();
            FollowScreenSize();
            Ui.ProcessInput(Input.State, Gui.IsOverWindow(Input.MousePosition));
            DispatchMouse();
            RunPendingStarts();
            RunUpdates();
            TweenRunner.Update(DeltaTime, UnscaledDeltaTime);
            Tasks.RunFrame();
            Invokes.RunFrame();
            Render();
            Tasks.RunEndOfFrame();
            ProcessDestroys();
            if (pendingSceneLoad is { } load)
            {
                pendingSceneLoad = null;
                DoLoadScene(load);
            }
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Tells every behaviour that the application is pausing or resuming.</summary>
    public void SendApplicationPause(bool paused)
    {
        foreach (Behaviour b in behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.Awoken)
            {
                Guard(b, paused, static (b, paused) => b.OnApplicationPause(paused));
            }
        }
    }

    /// <summary>Tells every behaviour that the application is about to quit.</summary>
    public void SendApplicationQuit()
    {
        foreach (Behaviour b in behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.Awoken)
            {
                Guard(b.OnApplicationQuit);
            }
        }
    }

    /// <summary>Runs one engine callback; an exception goes to the log with its stack trace and the frame goes on.</summary>
    internal static void Guard(Action callback) => Guard(callback, static c => c());

    /// <summary>
    /// As <see cref="Guard(Action)"/>, with the callback's target passed in: a static lambda then allocates nothing,
    /// where a bound method group would allocate a delegate on every call of the per-frame loops.
    /// </summary>
    internal static void Guard<T>(T target, Action<T> callback) => Guard(target, callback, static (t, c) => c(t));

    internal static void Guard<T, TArg>(T target, TArg arg, Action<T, TArg> callback)
    {
        try
        {
            callback(target, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void CameraEnabled(Camera camera, bool enabled)
    {
        cameras.Remove(camera);
        if (enabled)
        {
            cameras.Add(camera);
        }
    }

    internal void Register(GameObject go)
    {
        objects.Add(go);
        roots.Add(go.Transform);
    }

    internal void Unregister(GameObject go) => objects.Remove(go);

    internal GameObject? FindObject(string name)
    {
        foreach (GameObject go in objects)
        {
            if (!go.IsDestroyed && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }

        behaviours.Add(b);
        pendingStart.Add(b);
        b.Awoken = true;
        Guard(b.Awake);
        if (!b.IsDestroyed)
        {
            b.SyncEnabledState();
        }
    }

    internal void BehaviourRemoved(Behaviour b)
    {
        behaviours.Remove(b);
        pendingStart.Remove(b);
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        if (inFrame)
        {
            pendingDestroy.Add(obj);
        }
        else
        {
            DestroyImmediate(obj);
        }
    }

    private static void DestroyImmediate(EngineObject obj)
    {
        if (!obj.IsDestroyed)
        {
            obj.DestroyNow();
        }
    }

    private void DoLoadScene(Action build)
    {
        // Whole hierarchies go or stay: a root takes its children with it.
        foreach (Transform root in roots.ToArray())
        {
            GameObject go = root.GameObject;
            if (!go.KeptAcrossLoads && !go.IsDestroyed)
            {
                go.IsPendingDestroy = true;
                DestroyImmediate(go);
            }
        }

        build();
    }

    private void RunPendingStarts()
    {
        // Behaviours added by a Start are started in the same pass, before their first update.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Behaviour b = pendingStart[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled)
            {
                continue;
            }

            pendingStart.RemoveAt(i--);
            b.Started = true;
            Guard(b.Start);
        }
    }

    private void RunUpdates()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.Started && b.IsActiveAndEnabled)
            {
                Guard(b, static b => b.Update());
            }
        }
    }

    private void Render()
    {
        drawList.Clear();
        Camera? camera = MainCamera;
        drawList.ClearColor = camera?.BackgroundColor ?? DrawList.DefaultClearColor;
        scene.Render(roots, drawList, camera, ScreenWidth, ScreenHeight);
        Ui.Draw(drawList);
        Gui.BeginPass();
        GuiPassStarting?.Invoke();
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.Started && b.IsActiveAndEnabled)
            {
                Guard(b, static b => b.OnGUI());
            }
        }

        GuiPassEnded?.Invoke();
        Gui.EndPass(drawList);
        Backend.Present(drawList);
    }

    private void FollowScreenSize()
    {
        int width = Backend.Width, height = Backend.Height;
        if (width == ScreenWidth && height == ScreenHeight)
        {
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;

        // Each handler on its own, so that one that throws does not keep the others from laying out again.
        foreach (Delegate handler in ScreenSizeChanged?.GetInvocationList() ?? [])
        {
            Guard((Action)handler);
        }
    }

    private void DispatchMouse()
    {
        InputState input = Input.State;
        if (input.LeftPressed)
        {
            mouseTarget = Ui.Pointer.IsOverUi ? null : HitTest(input.MousePosition);
            SendMouse(mouseTarget, static b => b.OnMouseDown);
        }
        else if (input.LeftHeld)
        {
            SendMouse(mouseTarget, static b => b.OnMouseDrag);
        }

        if (input.LeftReleased && mouseTarget is { } up)
        {
            mouseTarget = null;
            SendMouse(up, static b => b.OnMouseUp);
        }
    }

    private static void SendMouse(GameObject? target, Func<Behaviour, Action> pick)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        foreach (Component c in target.Components.ToArray())
        {
            // Input goes to started behaviours only: a behaviour added this frame has not run Start yet.
            if (c is Behaviour { Started: true, IsActiveAndEnabled: true } b)
            {
                Guard(pick(b));
            }
        }
    }

    /// <summary>
    /// The one place that decides which object the mouse is over for the mouse down, drag and up relay; an event
    /// system that knows what is drawn on top replaces it here.
    /// </summary>
    private GameObject? HitTest(Vector2 p)
    {
        // The most recently created object is on top.
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            GameObject go = objects[i];
            if (go.ActiveInHierarchy && go.HitArea is { } area && area.Contains(p))
            {
                return go;
            }
        }

        return null;
    }

    private void ProcessDestroys()
    {
        // Destroying may schedule more destruction (an OnDestroy that destroys another object); drain until empty.
        while (pendingDestroy.Count > 0)
        {
            EngineObject[] batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (EngineObject obj in batch)
            {
                DestroyImmediate(obj);
            }
        }
    }
}
