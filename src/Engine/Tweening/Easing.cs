/*
 * Maps a tween's time fraction to its eased fraction. Evaluate pins the two ends and passes the
 * times between them to Curve, which picks the formula for the ease; InOut and OutBounce serve
 * several of its cases. Nothing is stored, so calls are independent of each other. Tweener weights
 * its start and end values by the result, and Sequence scales its timeline length by it.
 */
using static System.Math;

namespace Gale.Tweening;

/// <summary>The easing curves: progress 0 to 1 in time mapped to progress in value.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves leave the range: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const double BackOvershoot = 1.70158;
    private const double BackInOutOvershoot = BackOvershoot * 1.525;
    /// <summary>
    /// The sine's argument advances by 10 per unit of t, so one swing lasts 0.3 of the tween.
    /// </summary>
    private const double ElasticPeriod = 2 * PI / 3;
    private const double ElasticInOutPeriod = 2 * PI / 4.5;

    /// <summary>
    /// The eased progress at time <paramref name="t"/> (0 to 1). The ends are exact (0 gives 0, 1 gives 1) so a
    /// finished tween lands on its end value; back and elastic curves leave the range in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation so that NaN also gives 0; t <= 0f would let it through to the
        // formulas.
        if (!(t > 0f))
        {
            return 0f;
        }

        // The formulas alone can miss the end: OutExpo at 1 gives 1 - 2^-10, about 0.999. Past 1,
        // InCirc would take the root of a negative number.
        if (t >= 1f)
        {
            return 1f;
        }

        return (float)Curve(ease, t);
    }

    /// <summary>
    /// Expects t strictly between 0 and 1. An undefined ease throws only here, so not at the ends.
    /// </summary>
    private static double Curve(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => 1 - Cos(t * PI / 2),
        Ease.OutSine => Sin(t * PI / 2),
        Ease.InOutSine => -(Cos(PI * t) - 1) / 2,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
        Ease.InOutQuad => InOut(t, 2),
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1 - Pow(1 - t, 3),
        Ease.InOutCubic => InOut(t, 3),
        Ease.InQuart => t * t * t * t,
        Ease.OutQuart => 1 - Pow(1 - t, 4),
        Ease.InOutQuart => InOut(t, 4),
        Ease.InExpo => Pow(2, (10 * t) - 10),
        Ease.OutExpo => 1 - Pow(2, -10 * t),
        Ease.InOutExpo => t < 0.5 ? Pow(2, (20 * t) - 10) / 2 : (2 - Pow(2, (-20 * t) + 10)) / 2,
        Ease.InCirc => 1 - Sqrt(1 - (t * t)),
        Ease.OutCirc => Sqrt(1 - ((t - 1) * (t - 1))),
        Ease.InOutCirc => t < 0.5
            ? (1 - Sqrt(1 - (4 * t * t))) / 2
            : (Sqrt(1 - Pow((-2 * t) + 2, 2)) + 1) / 2,
        Ease.InBack => ((BackOvershoot + 1) * t * t * t) - (BackOvershoot * t * t),
        Ease.OutBack => 1 + ((BackOvershoot + 1) * Pow(t - 1, 3)) + (BackOvershoot * Pow(t - 1, 2)),
        Ease.InOutBack => t < 0.5
            ? Pow(2 * t, 2) * (((BackInOutOvershoot + 1) * 2 * t) - BackInOutOvershoot) / 2
            : ((Pow((2 * t) - 2, 2) * (((BackInOutOvershoot + 1) * ((t * 2) - 2)) + BackInOutOvershoot)) + 2) / 2,
        Ease.InElastic => -Pow(2, (10 * t) - 10) * Sin(((t * 10) - 10.75) * ElasticPeriod),
        Ease.OutElastic => (Pow(2, -10 * t) * Sin(((t * 10) - 0.75) * ElasticPeriod)) + 1,
        Ease.InOutElastic => t < 0.5
            ? -(Pow(2, (20 * t) - 10) * Sin(((20 * t) - 11.125) * ElasticInOutPeriod)) / 2
            : (Pow(2, (-20 * t) + 10) * Sin(((20 * t) - 11.125) * ElasticInOutPeriod) / 2) + 1,
        Ease.InBounce => 1 - OutBounce(1 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease"),
    };

    /// <summary>The symmetric in-out curve of the power <paramref name="power"/>: accelerate to the middle, then brake.</summary>
    private static double InOut(double t, int power)
        => t < 0.5 ? Pow(2, power - 1) * Pow(t, power) : 1 - (Pow((-2 * t) + 2, power) / 2);

    /// <summary>
    /// Four parabolas that meet at 1, since n is d squared: the first reaches n / (d * d) = 1 at t
    /// = 1 / d.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d)
        {
            return n * t * t;
        }

        if (t < 2 / d)
        {
            // Centres t on this arc's lowest point: 0.5 becomes about -0.045, giving 0.0156 + 0.75
            // = 0.7656.
            t -= 1.5 / d;
            return (n * t * t) + 0.75;
        }

        if (t < 2.5 / d)
        {
            t -= 2.25 / d;
            return (n * t * t) + 0.9375;
        }

        t -= 2.625 / d;
        return (n * t * t) + 0.984375;
    }
}
