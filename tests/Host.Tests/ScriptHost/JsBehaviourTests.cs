/*
 * Checks how JsBehaviour passes engine events on to its script callback fields, and what becomes
 * of those fields on destruction. Filled puts a recording lambda into each field, so the calls
 * list shows which callbacks ran and in what order. The events come from Frames, queued input, the
 * Player's application messages and EngineObject.Destroy. Exceptions thrown by a callback are
 * looked for in the recorded log.
 */
using Gale;
using Host.Tests.Framework;

namespace Host.Tests.ScriptHost;

public sealed class JsBehaviourTests : BusFixture
{
    private readonly List<string> calls = [];
    private readonly RecordingSink logged = new();

    public JsBehaviourTests() => Log.SetSinks(logged);

    /// <summary>
    /// Fills a component that AddComponent has already returned, so Awake and the first OnEnable
    /// are over; that is why neither appears in the expected calls.
    /// </summary>
    private JsBehaviour Filled(JsBehaviour b)
    {
        b.JsAwake = () => calls.Add("Awake");
        b.JsStart = () => calls.Add("Start");
        b.JsUpdate = () => calls.Add("Update");
        b.JsOnDestroy = () => calls.Add("OnDestroy");
        b.JsOnEnable = () => calls.Add("OnEnable");
        b.JsOnDisable = () => calls.Add("OnDisable");
        b.JsOnMouseDown = () => calls.Add("OnMouseDown");
        b.JsOnMouseDrag = () => calls.Add("OnMouseDrag");
        b.JsOnMouseUp = () => calls.Add("OnMouseUp");
        b.JsOnApplicationPause = p => calls.Add("OnApplicationPause:" + p);
        b.JsOnApplicationQuit = () => calls.Add("OnApplicationQuit");
        return b;
    }

    [Fact]
    public void Events_reach_the_callbacks_and_destruction_clears_six_fields()
    {
        // The area covers 0 to 10 on both axes, so the pointer at (1, 1) hits the object.
        var go = new GameObject("scripted") { HitArea = new Rect(0, 0, 10, 10) };
        JsBehaviour b = Filled(go.AddComponent<JsBehaviour>());
        var backend = (HeadlessBackend)Player.Backend;
        // One state is used per frame: nothing, press, hold, release. Over the four frames they
        // give no mouse event, then down, drag and up, each ahead of that frame's Update.
        backend.QueueInput(InputState.None);
        backend.QueueInput(new InputState(new Vector2(1, 1), true, true, false, 0));
        backend.QueueInput(new InputState(new Vector2(1, 1), true, false, false, 0));
        backend.QueueInput(new InputState(new Vector2(1, 1), false, false, true, 0));
        Frames(4);
        Player.SendApplicationPause(true);
        Player.SendApplicationPause(false);
        Player.SendApplicationQuit();
        // Disabled before it is destroyed, so OnDisable runs here, and Destroy must not run it a
        // second time.
        b.Enabled = false;

        EngineObject.Destroy(b);

        Assert.Equal(
            [
                "Start", "Update", "OnMouseDown", "Update", "OnMouseDrag", "Update", "OnMouseUp", "Update",
                "OnApplicationPause:True", "OnApplicationPause:False", "OnApplicationQuit", "OnDisable", "OnDestroy",
            ],
            calls);
        Assert.Null(b.JsUpdate);
        Assert.Null(b.JsAwake);
        Assert.Null(b.JsOnApplicationPause);
        // The mouse and enable callbacks are not among the cleared fields and keep their
        // delegates.
        Assert.NotNull(b.JsOnMouseUp);
        Assert.NotNull(b.JsOnEnable);
    }

    [Fact]
    public void An_empty_component_does_nothing_on_any_event()
    {
        JsBehaviour b = new GameObject("empty").AddComponent<JsBehaviour>();
        Frames(2);
        Player.SendApplicationPause(true);
        EngineObject.Destroy(b);

        // A callback left null must be skipped silently; an exception from calling it would show
        // up as a log line.
        Assert.Empty(logged.Lines);
    }

    [Fact]
    public void The_destroy_callback_sees_every_field_and_a_throwing_one_keeps_them_all()
    {
        JsBehaviour b = Filled(new GameObject("x").AddComponent<JsBehaviour>());
        bool sawUpdate = false;
        b.JsOnDestroy = () =>
        {
            // Reads another field from inside the callback, which shows that clearing starts only
            // after it has run.
            sawUpdate = b.JsUpdate is not null;
            throw new InvalidOperationException("script failed");
        };

        EngineObject.Destroy(b);

        Assert.True(sawUpdate);
        // The exception is logged and does not leave Destroy, but it cuts the clearing short, so
        // even the fields that are normally cleared remain set.
        Assert.NotNull(b.JsUpdate);
        Assert.NotNull(b.JsOnDestroy);
        Assert.Contains(logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("script failed"));
    }
}
