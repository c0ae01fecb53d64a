namespace Gale.Tweening;

/// <summary>
/// The running tweens of one player, advanced once per frame after the behaviours' updates. A frame allocates
/// nothing here: the list is walked by index and compacted in place.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> tweens = new(64);

    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens still alive.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in tweens)
            {
                if (IsLive(t))
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Add(Tween tween) => tweens.Add(tween);

    public void Update(double deltaTime, double unscaledDeltaTime)
    {
        // Tweens made by a callback during this walk start in the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = tweens[i];
            if (!IsLive(t))
            {
                continue;
            }

            if (t.Target is EngineObject { IsDestroyed: true })
            {
                t.KillNow();
                continue;
            }

            try
            {
                t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                // A throwing setter or callback would throw every frame: log it once and stop the tween.
                Log.Exception(e);
                t.KillNow();
            }
        }

        int kept = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            Tween t = tweens[i];
            if (IsLive(t))
            {
                tweens[kept++] = t;
            }
        }

        tweens.RemoveRange(kept, tweens.Count - kept);
    }

    /// <summary>Kills the live top-level tweens of <paramref name="target"/>, or all of them when it is null; returns how many.</summary>
    public int Kill(object? target, bool complete)
    {
        int n = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = tweens[i];
            if (IsLive(t) && (target is null || Equals(t.Target, target)))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (Tween t in tweens)
        {
            if (IsLive(t) && Equals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Tween t) => !t.IsKilled && !t.IsInSequence;
}
