using System.Numerics;

namespace Gale.Tweening;

/// <summary>
/// A tween of one value (a float, a <see cref="Gale.Vector2"/>, a <see cref="Gale.Vector3"/> or a <see cref="Color"/>)
/// from what its getter reads when it starts to an end value, written through its setter. Made by <see cref="Tweens"/>.
/// </summary>
public sealed class Tweener : Tween
{
    private readonly float duration;
    private readonly Func<float>? getFloat;
    private readonly Action<float>? setFloat;
    private readonly Func<Gale.Vector2>? getVector2;
    private readonly Action<Gale.Vector2>? setVector2;
    private readonly Func<Gale.Vector3>? getVector3;
    private readonly Action<Gale.Vector3>? setVector3;
    private readonly Func<Color>? getColor;
    private readonly Action<Color>? setColor;

    // Every kind is interpolated as four lanes; the unused ones stay 0.
    private Vector4 start;
    private Vector4 end;

    internal Tweener(TweenRunner runner, float duration, Func<float> getter, Action<float> setter, float endValue)
        : this(runner, TweenValueKind.Scalar, duration)
    {
        getFloat = getter;
        setFloat = setter;
        end = new Vector4(endValue, 0, 0, 0);
    }

    internal Tweener(TweenRunner runner, float duration, Func<Gale.Vector2> getter, Action<Gale.Vector2> setter, Gale.Vector2 endValue)
        : this(runner, TweenValueKind.Vector2, duration)
    {
        getVector2 = getter;
        setVector2 = setter;
        end = new Vector4(endValue.X, endValue.Y, 0, 0);
    }

    internal Tweener(TweenRunner runner, float duration, Func<Gale.Vector3> getter, Action<Gale.Vector3> setter, Gale.Vector3 endValue)
        : this(runner, TweenValueKind.Vector3, duration)
    {
        getVector3 = getter;
        setVector3 = setter;
        end = new Vector4(endValue.X, endValue.Y, endValue.Z, 0);
    }

    internal Tweener(TweenRunner runner, float duration, Func<Color> getter, Action<Color> setter, Color endValue)
        : this(runner, TweenValueKind.Color, duration)
    {
        getColor = getter;
        setColor = setter;
        end = new Vector4(endValue.R, endValue.G, endValue.B, endValue.A);
    }

    private Tweener(TweenRunner runner, TweenValueKind kind, float duration)
        : base(runner, runner.DefaultEase)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration is a finite number of seconds, 0 or more");
        }

        Kind = kind;
        this.duration = duration;
    }

    public TweenValueKind Kind { get; }

    public override float Duration => duration;

    /// <summary>Sets the target and gives the tweener back, for the convenience tweens.</summary>
    internal Tweener WithTarget(object target)
    {
        SetTarget(target);
        return this;
    }

    private protected override void Begin()
    {
        start = Kind switch
        {
            TweenValueKind.Scalar => new Vector4(getFloat!(), 0, 0, 0),
            TweenValueKind.Vector2 => ToLanes(getVector2!()),
            TweenValueKind.Vector3 => ToLanes(getVector3!()),
            _ => ToLanes(getColor!()),
        };
    }

    private protected override void Render(int loop, bool backward, double local, float fraction, bool silent)
    {
        if (Target is EngineObject { IsDestroyed: true })
        {
            return;
        }

        // The weighted sum is exact at both ends, so a finished tween lands on its end value to the bit.
        float e = Easing.Evaluate(Ease, fraction);
        Vector4 v = (start * (1f - e)) + (end * e);
        switch (Kind)
        {
            case TweenValueKind.Scalar:
                setFloat!(v.X);
                break;
            case TweenValueKind.Vector2:
                setVector2!(new Gale.Vector2(v.X, v.Y));
                break;
            case TweenValueKind.Vector3:
                setVector3!(new Gale.Vector3(v.X, v.Y, v.Z));
                break;
            default:
                setColor!(new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }

    private static Vector4 ToLanes(Gale.Vector2 v) => new(v.X, v.Y, 0, 0);

    private static Vector4 ToLanes(Gale.Vector3 v) => new(v.X, v.Y, v.Z, 0);

    private static Vector4 ToLanes(Color c) => new(c.R, c.G, c.B, c.A);
}
