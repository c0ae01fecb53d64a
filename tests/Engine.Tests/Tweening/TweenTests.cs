/*
 * Checks the life of single tweens: when they read their start, how they ease, delay, loop, pause,
 * complete and die, and how they fit into the frame beside behaviours and tasks. Most tests tween
 * the shared field value through Linear and step the engine by quarter seconds, so a one-second
 * tween from 0 to 1 gains 0.25 a frame. Quarters records the field after each frame, and Reader
 * gives tests a behaviour that samples a number in Update or hosts a task.
 */
using System.Collections;
using Gale;
using Gale.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : EngineFixture
{
    private float value;

    /// <summary>
    /// Sets the ease on the tween itself, so the expected numbers do not depend on the default
    /// ease.
    /// </summary>
    private Tweener Linear(float to, float seconds)
    {
        Tweener t = Tweens.To(() => value, v => value = v, to, seconds);
        t.SetEase(Ease.Linear);
        return t;
    }

    /// <summary>Runs frames of a quarter second and returns the value after each.</summary>
    private float[] Quarters(int frames)
    {
        var seen = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            Frames(1, 0.25);
            seen[i] = value;
        }

        return seen;
    }

    [Fact]
    public void A_tween_starts_from_what_its_getter_reads_on_its_first_frame_and_lands_exactly_on_its_end()
    {
        int completed = 0, updates = 0;
        Tween t = Linear(10f, 1f).OnComplete(() => completed++).OnUpdate(() => updates++);
        value = 2f; // changed after the tween was made, before it played
        // From 2 to 10 is 2 a frame. Had the start been read when the tween was made, the first
        // value would be 2.5. The fifth frame finds the tween finished, so there are four updates
        // and one completion.
        Assert.Equal([4f, 6f, 8f, 10f, 10f], Quarters(5));
        Assert.Equal((1, 4), (completed, updates));
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.OutCirc)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void A_tween_follows_its_ease_and_its_end_is_exact(Ease ease)
    {
        // Start and end are fractions that a float cannot hold exactly, so adding the eased change
        // to the start could miss 0.7 by a rounding error. The last assertion allows none.
        value = 0.1f;
        Tweens.To(() => value, v => value = v, 0.7f, 1f).SetEase(ease);
        Frames(2, 0.25);
        Assert.Equal(0.1f + (0.6f * Easing.Evaluate(ease, 0.5f)), value, 4);
        Frames(2, 0.25);
        Assert.Equal(0.7f, value); // exact, not within a tolerance
    }

    [Fact]
    public void Vectors_and_colours_tween_lane_by_lane()
    {
        Vector2 v2 = new(0, 10);
        Vector3 v3 = new(1, 2, 3);
        Color c = Color.Black;
        Tweens.To(() => v2, v => v2 = v, new Vector2(10, 0), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v3, v => v3 = v, new Vector3(3, 2, 1), 1f).SetEase(Ease.Linear);
        Tweener colour = Tweens.To(() => c, v => c = v, new Color(1f, 0.5f, 0f, 0f), 1f);
        colour.SetEase(Ease.Linear);
        Assert.Equal(TweenValueKind.Color, colour.Kind);
        Frames(1, 0.25);
        // A quarter of the way, lanes rise and fall independently: v2 goes 0 to 2.5 and 10 to 7.5.
        // Black is opaque, so alpha falls from 1 to 0.75.
        Assert.Equal((new Vector2(2.5f, 7.5f), new Vector3(1.5f, 2, 2.5f), new Color(0.25f, 0.125f, 0f, 0.75f)), (v2, v3, c));
        Frames(3, 0.25);
        Assert.Equal((new Vector2(10, 0), new Vector3(3, 2, 1), new Color(1f, 0.5f, 0f, 0f)), (v2, v3, c));
    }

    [Fact]
    public void A_delay_is_waited_once_and_the_start_is_read_when_it_ends()
    {
        // The delay takes the first two frames and each loop two more. The second loop restarts at
        // 0.5 and moves on in the next frame; a delay repeated for each loop would hold it there
        // longer.
        Linear(1f, 0.5f).SetDelay(0.5f).SetLoops(2);
        Frames(1, 0.25);
        value = 0.5f; // still in the delay: this is where the tween will start
        Assert.Equal([0.5f, 0.75f, 0.5f, 0.75f, 1f, 1f], Quarters(6));
    }

    /// <summary>
    /// Loops last two frames. At a boundary Restart shows the start of the next loop, so 1 appears
    /// only after the last one, while yoyo shows the turning point. An even number of yoyo loops
    /// ends at the start value, an odd number at the end value.
    /// </summary>
    [Theory]
    // Restart jumps back to the start each loop; yoyo plays back to it; the last loop decides where it ends.
    [InlineData(3, LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(2, LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0f, 0f, 0f })]
    [InlineData(3, LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 1f })]
    public void Loops_restart_or_yoyo(int loops, LoopType type, float[] expected)
    {
        int completed = 0;
        Tween t = Linear(1f, 0.5f).SetLoops(loops, type).OnComplete(() => completed++);
        Assert.Equal(expected, Quarters(7));
        Assert.Equal((1, loops, false), (completed, t.CompletedLoops, t.IsActive));
    }

    [Fact]
    public void A_tween_that_loops_for_ever_runs_until_killed_and_completing_it_shows_its_end()
    {
        int completed = 0;
        Tween t = Linear(1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        Frames(39, 0.25); // 9.75 s: three quarters into the tenth loop, which plays back
        // Nine loops are done and the tenth runs from 1 to 0, so three quarters through it the
        // value is 0.25.
        Assert.Equal((0.25f, 9, true), (value, t.CompletedLoops, t.IsActive));
        Assert.True(double.IsPositiveInfinity(t.TotalDuration));

        t.Complete();
        // Completing goes to the forward end value, 1, even though the current loop was heading
        // for 0.
        Assert.Equal((1f, 1, false), (value, completed, t.IsActive));
    }

    /// <summary>
    /// Both rows kill at half time. A plain kill leaves 0.5 and calls no completion; a completing
    /// kill writes 1 and calls it once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_where_it_is_or_completes_first(bool complete, float after, int completions)
    {
        int completed = 0;
        Tween t = Linear(1f, 1f).OnComplete(() => completed++);
        WaitForTween wait = t.WaitForCompletion();
        Frames(2, 0.25);
        t.Kill(complete);
        // Checked before another frame runs: the wait ends with the kill itself, completed or not.
        Assert.True(wait.IsDone);
        Frames(2, 0.25);
        Assert.Equal((after, completions, false), (value, completed, t.IsActive));
        t.Kill(true); // a killed tween stays as it was
        Assert.Equal((after, completions), (value, completed));
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_goes_on_from_there()
    {
        Tween t = Linear(1f, 1f);
        Frames(1, 0.25);
        t.Pause();
        // Four frames are a full second, enough to finish the tween if the pause did not hold.
        // Afterwards it goes on from 0.25 without catching up.
        Frames(4, 0.25);
        Assert.Equal((0.25f, false), (value, t.IsPlaying));
        t.Play();
        Assert.Equal([0.5f, 0.75f], Quarters(2));
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_real_time()
    {
        float real = 0f;
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale(true);
        Linear(1f, 1f);
        // At half scale a 0.25 s frame moves the scaled tween by 0.125 and the other by 0.25. At
        // scale 0 the scaled one stands still while the other reaches 0.5.
        Time.TimeScale = 0.5f;
        Frames(1, 0.25);
        Assert.Equal((0.125f, 0.25f), (value, real));
        Time.TimeScale = 0f;
        Frames(1, 0.25);
        Assert.Equal((0.125f, 0.5f), (value, real));
    }

    [Fact]
    public void Tweens_advance_after_the_behaviours_updates()
    {
        var reader = new GameObject("reader").AddComponent<Reader>();
        reader.Read = () => value;
        Linear(1f, 1f);
        Quarters(3);
        // Update sees the value left by the frame before: 0 in the first frame, although the tween
        // reaches 0.25 later in that same frame. Code that reads tweened values in Update is
        // therefore one frame behind.
        Assert.Equal([0f, 0.25f, 0.5f], reader.Seen);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_dies_without_touching_it()
    {
        var go = new GameObject("target");
        int writes = 0;
        // The getter and setter never touch the object, so SetTarget is the only link that lets
        // its destruction stop the tween. The single write comes from the frame before.
        Tween t = Tweens.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(go);
        Frames(1, 0.25);
        EngineObject.Destroy(go);
        Frames(2, 0.25);
        Assert.Equal((1, false), (writes, t.IsActive));
    }

    [Fact]
    public void A_throwing_setter_is_logged_once_and_its_tween_stops()
    {
        Tween t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        // Three frames would give three log entries if the tween were tried again after its first
        // failure.
        Frames(3, 0.25);
        Assert.Single(Logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("setter broke", StringComparison.Ordinal));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_by_target_and_kill_all_count_what_they_stopped()
    {
        var target = new object();
        Tween a = Linear(1f, 1f).SetTarget(target);
        Tween b = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(target);
        Tween other = Linear(2f, 1f);
        Assert.True(Tweens.IsTweening(target));
        // Completing first writes the end value of a, so value is 1. The third tween also writes
        // to value but has no target and no frame has run, so it neither counts nor interferes.
        Assert.Equal(2, Tweens.Kill(target, complete: true));
        Assert.Equal((false, false, true, 1f), (a.IsActive, b.IsActive, other.IsActive, value));
        Assert.False(Tweens.IsTweening(target));
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_task_waiting_for_a_tween_resumes_in_the_frame_it_completes()
    {
        var host = new GameObject("host").AddComponent<Reader>();
        // -1 means not resumed; frame counts are never negative.
        int resumedAt = -1;
        IEnumerator Wait(Tween t)
        {
            yield return t.WaitForCompletion();
            resumedAt = Time.FrameCount;
        }

        host.StartTask(Wait(Linear(1f, 1f)));
        Frames(3, 0.25);
        Assert.Equal(-1, resumedAt);
        Frames(2, 0.25);
        // The tween ends in frame 4 and five frames have run, so 4 rather than 5 shows that
        // waiting tasks resume after tweens advance, within the same frame.
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void Bad_timing_is_refused_with_the_value_named()
    {
        Assert.Contains("duration", Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1f, -1f)).Message, StringComparison.Ordinal);
        // NaN compares false with any number, so a plain check for below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1f, float.NaN));
        // -1 is the valid value for endless loops, so -2 is the first one refused.
        Assert.Contains("loops", Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1f, 1f).SetLoops(-2)).Message, StringComparison.Ordinal);
        Assert.Contains("delay", Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1f, 1f).SetDelay(-0.1f)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, v => value = v, 1f, 1f));
    }

    [Fact]
    public void A_zero_length_tween_jumps_to_its_end_on_its_first_frame()
    {
        int completed = 0;
        // With no duration there is no fraction of time to compute; the tween must still write its
        // end and complete, once.
        Linear(5f, 0f).OnComplete(() => completed++);
        Frames(1);
        Assert.Equal((5f, 1), (value, completed));
    }

    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Returns 0 unless replaced, so a Reader can serve purely as a task host.
        /// </summary>
        public Func<float> Read = () => 0f;
        public readonly List<float> Seen = [];

        protected internal override void Update() => Seen.Add(Read());
    }
}
