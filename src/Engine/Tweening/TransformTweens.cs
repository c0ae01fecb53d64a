namespace Gale.Tweening;

/// <summary>
/// Tweens of a transform, with the transform as their target (so <see cref="Tweens.Kill(object)"/> on it stops
/// them, and destroying its object ends them).
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world place to <paramref name="position"/>.</summary>
    public static Tweener MoveTo(this Transform transform, Vector3 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position, v => transform.Position = v, position, duration).WithTarget(transform);
    }

    /// <summary>Moves the place relative to the parent to <paramref name="position"/>.</summary>
    public static Tweener LocalMoveTo(this Transform transform, Vector3 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, position, duration).WithTarget(transform);
    }

    /// <summary>Scales the local scale to <paramref name="scale"/>.</summary>
    public static Tweener ScaleTo(this Transform transform, Vector2 scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration).WithTarget(transform);
    }

    /// <summary>
    /// Turns the rotation relative to the parent to <paramref name="degrees"/>, as a plain number: from 0 to 720
    /// turns twice, and from 350 to 10 turns back 340 degrees.
    /// </summary>
    public static Tweener RotateTo(this Transform transform, float degrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalRotation, v => transform.LocalRotation = v, degrees, duration).WithTarget(transform);
    }
}
