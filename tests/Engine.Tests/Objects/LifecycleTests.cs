/*
 * These tests pin down when the engine calls a Behaviour's callbacks and when destroyed objects
 * disappear. Probe writes each callback into one static list as "name:callback", and tests compare
 * that list after stepping frames with Frames. Hooks on a Probe let a test act from inside Start
 * or Update, where the timing rules matter. MouseProbe does the same for pointer callbacks, fed by
 * input queued in the headless backend.
 */
using Gale;

namespace Engine.Tests.Objects;

public sealed class LifecycleTests : EngineFixture
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so that the order across several probes is visible in one list. The test class
        /// constructor empties it, as xUnit builds a new instance for each test.
        /// </summary>
        public static readonly List<string> Events = [];

        public Action<Probe>? OnStart;
        public Action<Probe>? OnUpdate;

        private string Tag => Name + "." + GetType().Name;

        protected internal override void Awake() => Events.Add(Name + ":Awake");

        protected internal override void OnEnable() => Events.Add(Name + ":OnEnable");

        protected internal override void Start()
        {
            Events.Add(Name + ":Start");
            OnStart?.Invoke(this);
        }

        protected internal override void Update()
        {
            Events.Add(Name + ":Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void OnGUI() => Events.Add(Name + ":OnGUI");

        protected internal override void OnDisable() => Events.Add(Name + ":OnDisable");

        protected internal override void OnDestroy() => Events.Add(Name + ":OnDestroy");

        public override string ToString() => Tag;
    }

    public LifecycleTests() => Probe.Events.Clear();

    [Fact]
    public void Callbacks_come_in_lifecycle_order()
    {
        var go = new GameObject("a");
        Probe p = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame.
        Assert.Equal(["a:Awake", "a:OnEnable"], Probe.Events);

        Frames(1);
        bool aliveAfterDestroyCall = false;
        // Set only after the first frame, so that the first Update passes normally and the second
        // one destroys the probe.
        p.OnUpdate = self =>
        {
            EngineObject.Destroy(self);
            // Destroy only marks the probe: it still counts as alive here, and still gets OnGUI in
            // this frame.
            aliveAfterDestroyCall = EngineObject.IsAlive(self);
        };
        // The first frame destroys the probe at its end; the second must add nothing to the list.
        Frames(2);

        Assert.True(aliveAfterDestroyCall);

        Assert.Equal(
            [
                "a:Awake", "a:OnEnable",
                "a:Start", "a:Update", "a:OnGUI",
                "a:Update", "a:OnGUI",
                "a:OnDisable", "a:OnDestroy",
            ],
            Probe.Events);
        Assert.False(EngineObject.IsAlive(p));
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_a_dead_object_gets_no_callbacks()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        Frames(1);
        Probe.Events.Clear();

        // a destroys b in its update: b still runs this frame, then never again.
        a.OnUpdate = _ => EngineObject.Destroy(b.GameObject);
        Frames(2);

        // In the first frame b still gets Update and OnGUI after a has destroyed it, then
        // OnDisable and OnDestroy close the frame. The second frame holds a alone.
        Assert.Equal(["a:Update", "b:Update", "a:OnGUI", "b:OnGUI", "b:OnDisable", "b:OnDestroy", "a:Update", "a:OnGUI"], Probe.Events);
        Assert.False(EngineObject.IsAlive(b.GameObject));
        Assert.Null(GameObject.Find("b"));
    }

    [Fact]
    public void A_behaviour_added_during_start_is_started_before_its_first_update()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        // The new probe has no OnStart of its own, so the chain ends after one addition.
        a.OnStart = p => p.GameObject.AddComponent<Probe>();
        Frames(1);

        // Both probes sit on one object and so share the prefix "a". The second gets Awake,
        // OnEnable and Start before either Update, so an Update can rely on Start having run.
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update"], Probe.Events.Take(8));
    }

    [Fact]
    public void Disabling_stops_updates_and_pairs_enable_and_disable()
    {
        Probe p = new GameObject("a").AddComponent<Probe>();
        Frames(1);
        Probe.Events.Clear();

        p.Enabled = false;
        Frames(1);
        p.Enabled = true;
        p.GameObject.SetActive(false);
        Frames(1);
        p.GameObject.SetActive(true);

        // The pairs come from Enabled going off and on, then the object going inactive and active.
        // The two frames were stepped while the probe was off, so no Update or OnGUI appears.
        Assert.Equal(["a:OnDisable", "a:OnEnable", "a:OnDisable", "a:OnEnable"], Probe.Events);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Probe>();

        Frames(2);

        // The good probe updates in both frames although the bad one, created before it, throws
        // each time.
        Assert.Equal(2, Probe.Events.Count(e => e == "good:Update"));
        var errors = Logged.Lines.Where(l => l.Type == LogType.Exception).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("boom", errors[0].Message);
        // The throwing lambda is written in this method, so its name in the stack shows that the
        // trace reaches the faulty code.
        Assert.Contains(nameof(An_exception_in_a_callback_is_logged_with_its_stack_and_the_frame_goes_on), errors[0].Stack);
    }

    [Fact]
    public void Scene_load_destroys_what_is_not_kept()
    {
        var kept = new GameObject("kept");
        Probe keptProbe = kept.AddComponent<Probe>();
        // Passing a component keeps its whole object: "kept" is still found after the load.
        EngineObject.DontDestroyOnLoad(keptProbe);
        Probe gone = new GameObject("gone").AddComponent<Probe>();
        Frames(1);

        bool built = false;
        // The callback builds the new scene before LoadScene returns, so the checks below need no
        // frame.
        Player.LoadScene(() => built = new GameObject("fresh") is not null);

        Assert.True(built);
        Assert.True(EngineObject.IsAlive(keptProbe));
        Assert.False(EngineObject.IsAlive(gone));
        Assert.Contains("gone:OnDestroy", Probe.Events);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.NotNull(GameObject.Find("fresh"));
    }

    [Fact]
    public void Find_returns_the_first_live_object_of_that_name()
    {
        var first = new GameObject("x");
        var second = new GameObject("x");
        Assert.Same(first, GameObject.Find("x"));

        EngineObject.Destroy(first);
        // No frame has run since Destroy, yet Find already skips the first object and returns the
        // second.
        Assert.Same(second, GameObject.Find("x"));
        Assert.Null(GameObject.Find("y"));
    }

    [Fact]
    public void Mouse_down_drag_and_up_reach_the_object_under_the_pointer()
    {
        var events = new List<string>();
        // The area spans x 10 to 110 and y 10 to 30, so (50, 15) hits while (300, 300) and (5, 5)
        // miss.
        var go = new GameObject("button") { HitArea = new Rect(10, 10, 100, 20) };
        go.AddComponent<MouseProbe>().Events = events;
        var backend = (HeadlessBackend)Player.Backend;
        backend.QueueInput(InputState.None); // the first frame starts the behaviour
        backend.QueueInput(new InputState(new Vector2(50, 15), true, true, false, 0));
        // The pointer has left the area, but drag and up still go to the object that took the
        // press.
        backend.QueueInput(new InputState(new Vector2(300, 300), true, false, false, 0));
        backend.QueueInput(new InputState(new Vector2(300, 300), false, false, true, 0));
        // A fresh press outside the area must add no second "down".
        backend.QueueInput(new InputState(new Vector2(5, 5), true, true, false, 0));

        // One frame for each queued input state.
        Frames(5);

        Assert.Equal(["down", "drag", "up"], events);
    }

    private sealed class MouseProbe : Behaviour
    {
        public List<string> Events = [];

        protected internal override void OnMouseDown() => Events.Add("down");

        protected internal override void OnMouseDrag() => Events.Add("drag");

        protected internal override void OnMouseUp() => Events.Add("up");
    }
}
