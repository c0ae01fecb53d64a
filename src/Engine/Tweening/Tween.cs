namespace Gale.Tweening;

/// <summary>
/// Something that plays over time: a value tween (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them. A
/// tween plays from the frame after it is made, advanced by the frame loop after the behaviours' updates; when it
/// completes it is killed, and a killed tween never touches its target again. Setters return the tween so calls
/// chain: <c>Tweens.To(get, set, 1f, 0.5f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo)</c>.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onUpdate;
    private WaitForTween? wait;
    private double elapsed;
    private Ease ease;
    private float delay;
    private int loops = 1;
    private bool playing = true;
    private bool rendering;
    private bool completeRequested;

    private protected Tween(TweenRunner runner, Ease ease)
    {
        this.ease = ease;
        runner.Add(this);
    }

    /// <summary>Seconds one loop takes.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds before the first loop starts; a delay is waited once, not before every loop.</summary>
    public float Delay => delay;

    /// <summary>How many times the tween plays; -1 plays for ever.</summary>
    public int Loops => loops;

    public LoopType LoopType { get; private set; }

    public Ease Ease => ease;

    /// <summary>Whether the tween runs on real time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>What the tween animates, for <see cref="Tweens.Kill(object)"/>; a destroyed engine object as target kills the tween.</summary>
    public object? Target { get; private set; }

    /// <summary>Delay plus every loop; infinite when the tween loops for ever.</summary>
    public double TotalDuration => loops < 0 ? double.PositiveInfinity : delay + (LoopLength * loops);

    /// <summary>Seconds played since the tween started, its delay included.</summary>
    public double Elapsed => elapsed;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Still alive: neither completed nor killed.</summary>
    public bool IsActive => !IsKilled;

    /// <summary>Alive, not paused, and not waiting in a sequence that is paused.</summary>
    public bool IsPlaying => !IsKilled && playing && (Parent?.IsPlaying ?? true);

    /// <summary>The tween reached its end (a completed tween is also killed, unless it plays inside a sequence).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Whether the tween belongs to a sequence, which then plays and controls it.</summary>
    public bool IsInSequence => Parent is not null;

    internal Sequence? Parent { get; set; }

    internal bool IsKilled { get; private set; }

    internal bool IsStarted { get; private set; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        EnsureTimingMayChange();
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a tween's delay is a finite number of seconds, 0 or more");
        }

        delay = seconds;
        return this;
    }

    /// <summary>Plays the tween <paramref name="count"/> times, restarting each time; -1 loops for ever.</summary>
    public Tween SetLoops(int count) => SetLoops(count, LoopType.Restart);

    /// <summary>Plays the tween <paramref name="count"/> times (0 counts as 1); -1 loops for ever.</summary>
    public Tween SetLoops(int count, LoopType loopType)
    {
        EnsureTimingMayChange();
        if (count < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "a tween loops -1 (for ever) or a count of 0 or more times");
        }

        loops = count == 0 ? 1 : count;
        LoopType = loopType;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Sets what is called when the tween reaches its end (replacing the earlier callback; null clears it).</summary>
    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Sets what is called each time the tween has changed its target's value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        onUpdate = callback;
        return this;
    }

    public void Play()
    {
        EnsureTopLevel();
        playing = true;
    }

    public void Pause()
    {
        EnsureTopLevel();
        playing = false;
    }

    /// <summary>Stops the tween where it is, without its on-complete callback. Killing a killed tween does nothing.</summary>
    public void Kill() => Kill(false);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its on-complete callback.</summary>
    public void Kill(bool complete)
    {
        EnsureTopLevel();
        if (complete)
        {
            Complete();
        }
        else
        {
            KillNow();
        }
    }

    /// <summary>
    /// Jumps to the end (the end value, after every loop), calls the callbacks and kills the tween. A tween that
    /// loops for ever has no end: it shows the end of a forward loop.
    /// </summary>
    public void Complete()
    {
        EnsureTopLevel();
        if (IsKilled)
        {
            return;
        }

        if (rendering)
        {
            // Called from one of its own callbacks: finish the frame's rendering first.
            completeRequested = true;
            return;
        }

        if (loops < 0)
        {
            // A tween that loops for ever completes at the end of the loop it is in.
            EnsureStarted();
            RenderGuarded(CompletedLoops, false, LoopLength, 1f, silent: false, done: true);
        }
        else
        {
            GotoElapsed(TotalDuration, false);
        }

        KillNow();
    }

    /// <summary>A wait instruction that a per-frame task can yield until the tween completes or is killed.</summary>
    public WaitForTween WaitForCompletion()
    {
        wait ??= new WaitForTween(this);
        if (IsKilled)
        {
            wait.Finish();
        }

        return wait;
    }

    /// <summary>Called by the frame loop with the frame's time: plays on from where the tween is.</summary>
    internal void Advance(double seconds)
    {
        if (!playing || IsKilled)
        {
            return;
        }

        GotoElapsed(elapsed + seconds, false);
        if (IsComplete && Parent is null)
        {
            KillNow();
        }
    }

    /// <summary>Shows the tween as it is <paramref name="time"/> seconds after its start (its delay included).</summary>
    internal void GotoElapsed(double time, bool silent)
    {
        elapsed = time;
        if (time < delay)
        {
            // Only a sequence moves a tween back before its start; it then shows the start state.
            if (IsStarted)
            {
                RenderGuarded(0, false, 0, 0f, silent, done: false);
            }

            return;
        }

        double d = LoopLength;
        double t = time - delay;
        int loop;
        double position;
        bool done = false;
        if (loops >= 0 && time >= TotalDuration)
        {
            loop = loops - 1;
            position = d;
            done = true;
        }
        else if (d <= 0)
        {
            // A zero-length tween that loops for ever sits at its end.
            loop = 0;
            position = d;
        }
        else
        {
            double whole = System.Math.Floor(t / d);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            position = t - (whole * d);
        }

        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        double local = backward ? d - position : position;
        float fraction = d > 0 ? (float)(local / d) : (backward ? 0f : 1f);
        CompletedLoops = done ? loops : loop;
        EnsureStarted();

        RenderGuarded(loop, backward, local, fraction, silent, done);
        if (completeRequested && !IsKilled)
        {
            completeRequested = false;
            Complete();
        }
    }

    /// <summary>Ends the tween at once: its waits end, its nested tweens die with it, no callback runs.</summary>
    internal virtual void KillNow()
    {
        if (IsKilled)
        {
            return;
        }

        IsKilled = true;
        playing = false;
        wait?.Finish();
    }

    /// <summary>One loop's length in the precision the timeline keeps.</summary>
    private protected virtual double LoopLength => Duration;

    /// <summary>Called once, when the tween first plays after its delay: a value tween reads its start value here.</summary>
    private protected virtual void Begin()
    {
    }

    /// <summary>
    /// Shows loop <paramref name="loop"/> <paramref name="local"/> seconds along its way, which is
    /// <paramref name="fraction"/> of it before easing; on a yoyo's return the way runs backward.
    /// </summary>
    private protected abstract void Render(int loop, bool backward, double local, float fraction, bool silent);

    private void EnsureStarted()
    {
        if (!IsStarted)
        {
            IsStarted = true;
            Begin();
        }
    }

    private void RenderGuarded(int loop, bool backward, double local, float fraction, bool silent, bool done)
    {
        rendering = true;
        try
        {
            Render(loop, backward, local, fraction, silent);
            if (!silent)
            {
                onUpdate?.Invoke();
            }

            if (done && !IsComplete)
            {
                IsComplete = true;
                if (!silent)
                {
                    onComplete?.Invoke();
                }

                wait?.Finish();
            }
            else if (!done)
            {
                IsComplete = false;
            }
        }
        finally
        {
            rendering = false;
        }
    }

    private void EnsureTopLevel()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("this tween plays inside a sequence: play, pause, complete or kill the sequence instead");
        }
    }

    private void EnsureTimingMayChange()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("a tween in a sequence keeps the delay and loops it had when it was added");
        }
    }
}
