/*
 * Tests the timer that calls registered targets, in two ways: Tick runs one pass directly, and
 * Frames moves the manual clock so that the engine's schedule makes the calls. Each Target writes
 * its object's name to a list shared by the test, so the list shows who was called and in what
 * order. Removal only marks a registration, and the end of a pass sweeps marked ones out; many
 * cases here turn on what happens between the mark and the sweep.
 */
using Gale;

namespace Host.Tests.Framework;

public sealed class TimerManagerTests : BusFixture
{
    private sealed class Target : Behaviour, ITimerBehaviour
    {
        public List<string>? Trace;
        public Action? During;

        public void TimerUpdate()
        {
            Trace!.Add(Name);
            During?.Invoke();
        }
    }

    /// <summary>
    /// A Behaviour, so TimerInfo accepts it, but not an ITimerBehaviour, so the pass fails when it
    /// casts the target.
    /// </summary>
    private sealed class NotATarget : Behaviour
    {
    }

    private readonly List<string> trace = [];
    private readonly TimerManager timers;

    public TimerManagerTests()
    {
        Log.SetSinks();
        timers = new GameObject("timers").AddComponent<TimerManager>();
    }

    /// <summary>
    /// Returns the registration because stop, remove and resume all act on that object, not on the
    /// name.
    /// </summary>
    private TimerInfo Add(string name)
    {
        Target t = new GameObject(name).AddComponent<Target>();
        t.Trace = trace;
        var info = new TimerInfo(name, t);
        timers.AddTimerEvent(info);
        return info;
    }

    private void Tick() => timers.Run();

    [Fact]
    public void The_first_frame_starts_a_one_second_schedule_that_ticks_at_once_then_every_second()
    {
        Add("a");
        Frames(1);               // t = 1/60: first call after 0 s
        Assert.Equal(1f, timers.Interval);
        Assert.Equal(["a"], trace);

        // Sixty frames of 1/60 s add one second to the first call, which is just enough for the
        // second one.
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
        }

        Assert.Equal(["a", "a"], trace);
    }

    [Fact]
    public void Writing_the_interval_keeps_the_running_period()
    {
        Add("a");
        Frames(1);
        timers.Interval = 0.1f;
        // Thirty frames are half a second: a period of 0.1 s would have ticked several times more,
        // the old one-second period not at all.
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
        }

        Assert.Single(trace);
        Assert.Equal(0.1f, timers.Interval);
    }

    [Fact]
    public void One_tick_calls_active_targets_in_order_and_counts_each()
    {
        TimerInfo a = Add("a"), b = Add("b"), c = Add("c");
        // The same registration is added twice, yet its target is called once and its count is 1.
        timers.AddTimerEvent(a);

        Tick();

        Assert.Equal(["a", "b", "c"], trace);
        Assert.All(new[] { a, b, c }, i => Assert.Equal(1, i.tick));
    }

    [Fact]
    public void Stop_is_not_cleared_by_resume()
    {
        TimerInfo a = Add("a");
        timers.StopTimerEvent(a);
        // Resume takes back a removal mark only, so the stop flag set above survives it.
        timers.ResumeTimerEvent(a);
        Tick();

        Assert.Empty(trace);
        Assert.Equal(0, a.tick);
        Assert.True(a.stop);
    }

    [Fact]
    public void Remove_then_resume_before_the_tick_keeps_the_registration()
    {
        TimerInfo a = Add("a");
        timers.RemoveTimerEvent(a);
        timers.ResumeTimerEvent(a);
        Tick();
        Tick();

        Assert.Equal(["a", "a"], trace);
    }

    [Fact]
    public void A_removed_registration_is_skipped_and_gone_after_the_tick_but_keeps_its_mark()
    {
        TimerInfo a = Add("a");
        Add("b");
        timers.RemoveTimerEvent(a);
        Tick();
        timers.ResumeTimerEvent(a); // no longer listed: does nothing
        timers.AddTimerEvent(a);    // listed again, still marked
        Tick();

        Assert.Equal(["b", "b"], trace);
        Assert.True(a.delete);
    }

    [Fact]
    public void A_target_removing_itself_during_the_tick_is_dropped_at_its_end()
    {
        TimerInfo a = Add("a");
        ((Target)a.target!).During = () => timers.RemoveTimerEvent(a);
        Tick();
        Tick();

        Assert.Equal(["a"], trace);
    }

    [Fact]
    public void A_registration_appended_during_a_tick_runs_in_that_tick()
    {
        TimerInfo a = Add("a");
        ((Target)a.target!).During = () =>
        {
            if (trace.Count == 1)
            {
                // The list grows while the pass is walking it. A foreach over a List would throw
                // at that point, so the loop must tolerate appended entries.
                Add("late");
            }
        };

        Tick();

        Assert.Equal(["a", "late"], trace);
    }

    [Fact]
    public void A_bad_target_fails_the_tick_without_the_sweep_and_the_next_tick_starts_over()
    {
        TimerInfo a = Add("a");
        TimerInfo gone = Add("gone");
        timers.RemoveTimerEvent(gone);
        timers.AddTimerEvent(new TimerInfo("bad", new GameObject("bad").AddComponent<NotATarget>()));
        Add("after");

        // The pass calls "a", skips "gone" and throws at "bad", so "after" is not reached.
        Assert.Throws<InvalidCastException>(Tick);
        Assert.Equal(["a"], trace);
        Assert.Equal(1, a.tick);

        // Through the engine, the failure is logged and the schedule keeps running.
        var logged = new RecordingSink();
        Log.SetSinks(logged);
        Frames(1);
        Assert.Equal(["a", "a"], trace);
        Assert.Contains(logged.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Stop_timer_cancels_the_schedule()
    {
        Add("a");
        Frames(1);
        timers.StopTimer();
        // Two seconds pass, in which a running schedule would have ticked twice more.
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
        }

        Assert.Single(trace);
    }
}
