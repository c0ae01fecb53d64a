/*
 * Checks how sequences place tweens, callbacks and nested sequences on one timeline, and how they
 * loop, complete, die and refuse misuse. Tweens made by To write to the shared lanes in v,
 * callbacks write to trace, and Quarters steps the engine and records the lanes after each frame.
 * Steps of 0.25 s make a frame number times 0.25 the sequence's time, which is how the expected
 * tables are read.
 */
using Gale.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : EngineFixture
{
    private readonly float[] v = new float[3];
    private readonly List<string> trace = [];

    public SequenceTests()
    {
        // Linear easing keeps the expected lane values simple fractions.
        Tweens.DefaultEase = Ease.Linear;
    }

    /// <summary>
    /// The getter reads the lane when the tween starts to play, not when it is built, so a later
    /// tween on the same lane carries on from where the earlier one stopped.
    /// </summary>
    private Tweener To(int lane, float end, float seconds) => Tweens.To(() => v[lane], x => v[lane] = x, end, seconds);

    /// <summary>Runs quarter-second frames and gives the lanes after each.</summary>
    private (float, float, float)[] Quarters(int frames)
    {
        var seen = new (float, float, float)[frames];
        for (int i = 0; i < frames; i++)
        {
            Frames(1, 0.25);
            seen[i] = (v[0], v[1], v[2]);
        }

        return seen;
    }

    [Fact]
    public void Append_join_insert_interval_and_callback_place_items_on_one_timeline()
    {
        // Append and AppendInterval extend the end of the timeline, while Join starts with the
        // item appended before it and Insert uses an absolute time. The insert ends at 0.75 s,
        // inside the existing span, so the last Append still begins at 1.5 s.
        Sequence s = Tweens.Sequence()
            .Append(To(0, 1f, 1f))                        // 0 to 1 s
            .Join(To(1, 1f, 0.5f))                        // with it, 0 to 0.5 s
            .AppendInterval(0.5f)                         // 1 to 1.5 s: nothing
            .AppendCallback(() => trace.Add("callback@" + Gale.Time.FrameCount))
            .Insert(0.25f, To(2, 1f, 0.5f))               // 0.25 to 0.75 s
            .Append(To(0, 3f, 1f));                       // 1.5 to 2.5 s, from where the first left lane 0
        s.OnComplete(() => trace.Add("complete@" + Gale.Time.FrameCount));
        Assert.Equal((2.5f, 5), (s.Duration, s.ItemCount)); // an interval is no item

        Assert.Equal(
            [(0.25f, 0.5f, 0f), (0.5f, 1f, 0.5f), (0.75f, 1f, 1f), (1f, 1f, 1f), (1f, 1f, 1f),
             (1f, 1f, 1f), (1.5f, 1f, 1f), (2f, 1f, 1f), (2.5f, 1f, 1f), (3f, 1f, 1f), (3f, 1f, 1f)],
            Quarters(11));
        // The callback sits at the end of the interval, 1.5 s, which is frame 6; the sequence ends
        // at 2.5 s, frame 10.
        Assert.Equal(["callback@6", "complete@10"], trace);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// A pass lasts 1 s, so frame 4 falls on the boundary between passes: Restart already shows the
    /// new pass's 0, yoyo shows the turning point 2. In both, the callback at 0.5 s is met again at
    /// 1.5 s, frame 6.
    /// </summary>
    [Theory]
    // Restart plays the pass out, rewinds and plays again; yoyo plays back over the same items, callbacks included.
    [InlineData(LoopType.Restart, new[] { 0.5f, 1f, 1.5f, 0f, 0.5f, 1f, 1.5f, 2f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0f })]
    public void A_looping_sequence_replays_its_tweens_and_callbacks(LoopType type, float[] expected)
    {
        int completions = 0;
        Sequence s = Tweens.Sequence()
            .Append(To(0, 1f, 0.5f))
            .AppendCallback(() => trace.Add("middle@" + Gale.Time.FrameCount))
            .Append(To(0, 2f, 0.5f));
        s.SetLoops(2, type).OnComplete(() => completions++);

        Assert.Equal(expected, Quarters(8).Select(x => x.Item1));
        Assert.Equal(["middle@2", "middle@6"], trace);
        // Completion belongs to the whole run of loops, not to a pass.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Completing_a_sequence_plays_every_item_to_its_end_in_order()
    {
        Sequence s = Tweens.Sequence()
            .Append(To(0, 1f, 1f))
            .AppendCallback(() => trace.Add("at 1 s: " + v[0]))
            .Append(To(0, 5f, 1f))
            .Join(To(1, 2f, 3f));
        Frames(1, 0.25);
        s.Complete();
        Assert.Equal((5f, 2f, false), (v[0], v[1], s.IsActive));
        Assert.Equal(["at 1 s: 1"], trace);
    }

    [Fact]
    public void A_nested_sequence_plays_in_its_place_in_the_outer_timeline()
    {
        Sequence inner = Tweens.Sequence().Append(To(0, 1f, 0.5f)).AppendCallback(() => trace.Add("inner end"));
        // The join starts with the inner sequence at 0.25 s and ends first, at 0.5 s. The last
        // Append waits for the inner one's end at 0.75 s.
        Tweens.Sequence().AppendInterval(0.25f).Append(inner).Join(To(1, 1f, 0.25f)).Append(To(2, 1f, 0.25f));
        Assert.Equal([(0f, 0f, 0f), (0.5f, 1f, 0f), (1f, 1f, 0f), (1f, 1f, 1f)], Quarters(4));
        Assert.Equal(["inner end"], trace);
    }

    [Fact]
    public void Killing_a_sequence_kills_what_it_holds_and_ends_their_waits()
    {
        Tween child = To(0, 1f, 1f);
        Sequence s = Tweens.Sequence().Append(child);
        WaitForTween wait = child.WaitForCompletion();
        Frames(1, 0.25);
        s.Kill();
        Frames(2, 0.25);
        // The child stays at the 0.25 it had reached, and its wait ends although it never
        // completed, so a waiting task is not left hanging.
        Assert.Equal((0.25f, false, true), (v[0], child.IsActive, wait.IsDone));
    }

    [Fact]
    public void A_callback_that_kills_its_sequence_stops_it_there()
    {
        // Declared before it is built because the callback captures the variable; by the time it
        // runs, the variable holds the sequence.
        Sequence? s = null;
        s = Tweens.Sequence()
            .Append(To(0, 1f, 0.5f))
            .AppendCallback(() => s!.Kill())
            .Append(To(1, 1f, 0.5f));
        Frames(4, 0.25);
        Assert.Equal((1f, 0f, false), (v[0], v[1], s.IsActive));
    }

    [Fact]
    public void What_a_sequence_refuses()
    {
        Tween started = To(0, 1f, 1f);
        // The tween must have played a frame to count as started; only then is adding it refused.
        Frames(1, 0.25);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(started));
        // A tween that loops for ever has no end, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(To(1, 1f, 1f).SetLoops(-1)));

        Tween nested = To(1, 1f, 1f);
        Sequence s = Tweens.Sequence().Append(nested);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(nested));
        Assert.Throws<InvalidOperationException>(() => s.Append(s));
        // Once nested, a tween is driven by its sequence, so killing, pausing or looping it on its
        // own is refused.
        Assert.Throws<InvalidOperationException>(nested.Kill);
        Assert.Throws<InvalidOperationException>(nested.Pause);
        Assert.Throws<InvalidOperationException>(() => nested.SetLoops(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Insert(-1f, To(2, 1f, 1f)));

        // Playing a frame closes the timeline: after this even an Append is refused.
        Frames(1, 0.25);
        Assert.Throws<InvalidOperationException>(() => s.Append(To(2, 1f, 1f)));
    }
}
