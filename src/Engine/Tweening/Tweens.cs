namespace Gale.Tweening;

/// <summary>Makes tweens and sequences, and controls the running ones by target.</summary>
public static class Tweens
{
    /// <summary>The ease of new value tweens (sequences play their timeline linearly unless told otherwise).</summary>
    public static Ease DefaultEase
    {
        get => Runner.DefaultEase;
        set => Runner.DefaultEase = value;
    }

    /// <summary>Tweens that are alive and not inside a sequence.</summary>
    public static int ActiveCount => Runner.ActiveCount;

    /// <summary>Tweens a float from what <paramref name="getter"/> reads when the tween starts to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new(Runner, duration, NotNull(getter), NotNull(setter), endValue);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new(Runner, duration, NotNull(getter), NotNull(setter), endValue);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new(Runner, duration, NotNull(getter), NotNull(setter), endValue);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new(Runner, duration, NotNull(getter), NotNull(setter), endValue);

    /// <summary>A new, empty sequence; it plays from the next frame once it holds something.</summary>
    public static Sequence Sequence() => new(Runner);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target) => Kill(target, false);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>, completing them first when asked; returns how many.</summary>
    public static int Kill(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.Kill(target, complete);
    }

    /// <summary>Kills every running tween; returns how many.</summary>
    public static int KillAll() => Runner.Kill(null, false);

    public static int KillAll(bool complete) => Runner.Kill(null, complete);

    /// <summary>Whether a live tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.IsTweening(target);
    }

    private static TweenRunner Runner => Player.Current.TweenRunner;

    private static T NotNull<T>(T value, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(value))] string? name = null)
        where T : Delegate
        => value ?? throw new ArgumentNullException(name);
}
