namespace Gale.Tweening;

/// <summary>The type of value a <see cref="Tweener"/> animates.</summary>
public enum TweenValueKind
{
    /// <summary>A float.</summary>
    Scalar,
    Vector2,
    Vector3,
    Color,
}
