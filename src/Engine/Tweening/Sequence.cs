namespace Gale.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline, played as one tween. <see cref="Append(Tween)"/> puts a tween at the
/// end, <see cref="Join(Tween)"/> beside the last one added, <see cref="Insert(float, Tween)"/> at a time. A
/// tween added to a sequence belongs to it from then on and is played, paused and killed with it. A nested tween
/// reads its start value when the timeline first reaches it, so a tween appended after another on the same value
/// starts where that one ends. Callbacks run each time the playhead passes them, in either direction.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = [];
    private double duration;
    private double lastAddedStart;
    private double position;
    private int lastLoop = -1;

    // At the start of a pass the callbacks at its starting point are due too (on the first pass and after each
    // restart); a yoyo's turning point has run its callbacks already when the pass that reached it ended.
    private bool passStart;

    internal Sequence(TweenRunner runner)
        : base(runner, Ease.Linear)
    {
    }

    public override float Duration => (float)duration;

    private protected override double LoopLength => duration;

    /// <summary>How many tweens and callbacks the timeline holds.</summary>
    public int ItemCount => items.Count;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(duration, tween);

    /// <summary>Adds <paramref name="tween"/> to start with the tween added last.</summary>
    public Sequence Join(Tween tween) => Add(lastAddedStart, tween);

    /// <summary>Adds <paramref name="tween"/> to start <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween) => Add(CheckTime(atTime, nameof(atTime)), tween);

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureOpen();
        duration += CheckTime(seconds, nameof(seconds));
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback);

    /// <summary>Adds a callback <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(CheckTime(atTime, nameof(atTime)), callback);

    internal override void KillNow()
    {
        base.KillNow();
        foreach (Item item in items)
        {
            item.Tween?.KillNow();
        }
    }

    private protected override void Render(int loop, bool backward, double local, float fraction, bool silent)
    {
        // A linear timeline keeps the time in full precision, so items meet at their exact starts.
        double to = Ease == Ease.Linear || fraction >= 1f ? local : Easing.Evaluate(Ease, fraction) * duration;
        if (loop != lastLoop)
        {
            if (lastLoop >= 0 && loop > lastLoop)
            {
                // Play out the pass being left; loops wholly inside one frame are not replayed.
                bool wasBackward = LoopType == LoopType.Yoyo && (lastLoop & 1) == 1;
                MoveTo(wasBackward ? 0 : duration, silent);
                if (Halted)
                {
                    return;
                }

                if (LoopType == LoopType.Restart)
                {
                    MoveTo(0, true);
                    passStart = true;
                }
            }
            else
            {
                passStart = lastLoop < 0;
            }

            lastLoop = loop;
        }

        MoveTo(to, silent);
    }

    private bool Halted => IsKilled || (Parent?.Halted ?? false);

    private void MoveTo(double to, bool silent)
    {
        double from = position;
        position = to;
        bool forward = to > from || (passStart && to == from);
        bool atStart = passStart;
        passStart = false;
        if (to == from && !forward)
        {
            return;
        }

        // Forward the items run in timeline order and backward in reverse, so where two tweens touch one value
        // the one nearest the playhead is written last.
        int count = items.Count;
        for (int k = 0; k < count; k++)
        {
            Item item = items[forward ? k : count - 1 - k];
            if (item.Callback is { } callback)
            {
                bool passed = forward
                    ? (atStart ? item.Start >= from : item.Start > from) && item.Start <= to
                    : item.Start >= to && item.Start < from;
                if (passed && !silent)
                {
                    callback();
                }
            }
            else
            {
                Tween tween = item.Tween!;
                double local = to - item.Start;
                if (local < 0 && !tween.IsStarted)
                {
                    continue;
                }

                double total = tween.TotalDuration;
                local = to >= duration ? total : System.Math.Clamp(local, 0, total);
                if (!tween.IsStarted || local != tween.Elapsed)
                {
                    tween.GotoElapsed(local, silent);
                }
            }

            if (Halted)
            {
                return;
            }
        }
    }

    private Sequence Add(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureOpen();
        if (tween.IsKilled || tween.IsInSequence || tween.IsStarted || tween.Elapsed > 0)
        {
            throw new InvalidOperationException("only a new tween that has not started, is not killed and is in no sequence can be added to a sequence");
        }

        if (tween.Loops < 0)
        {
            throw new InvalidOperationException("a tween that loops for ever cannot be added to a sequence, which would never end");
        }

        // An open sequence is in no other (EnsureOpen), so the only sequence it could be added into is itself.
        if (ReferenceEquals(this, tween))
        {
            throw new InvalidOperationException("a sequence cannot be added to itself");
        }

        tween.Parent = this;
        Insert(new Item(at, tween, null));
        lastAddedStart = at;
        duration = System.Math.Max(duration, at + tween.TotalDuration);
        return this;
    }

    private Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureOpen();
        Insert(new Item(at, null, callback));
        duration = System.Math.Max(duration, at);
        return this;
    }

    /// <summary>Keeps the items in timeline order; items at one time stay in the order they were added.</summary>
    private void Insert(Item item)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].Start > item.Start)
        {
            i--;
        }

        items.Insert(i, item);
    }

    private void EnsureOpen()
    {
        if (IsStarted || Elapsed > 0 || IsKilled)
        {
            throw new InvalidOperationException("a sequence takes new tweens only before it starts playing");
        }

        if (IsInSequence)
        {
            throw new InvalidOperationException("a sequence inside another sequence takes no new tweens: its place in the outer timeline is fixed");
        }
    }

    private static double CheckTime(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(name, seconds, "a time in a sequence is a finite number of seconds, 0 or more");
        }

        return seconds;
    }

    private readonly record struct Item(double Start, Tween? Tween, Action? Callback);
}
