namespace Gale;

/// <summary>The float helpers a game needs beside the language's own Math: interpolation, clamping, wrapping, angles.</summary>
public static class Maths
{
    public const float PI = MathF.PI;

    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Vectors shorter than this have no usable direction.</summary>
    internal const float NormalizeEpsilon = 1e-5f;

    /// <summary>The value a fraction <paramref name="t"/> (clamped to 0..1) of the way from a to b.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>As <see cref="Lerp"/>, but a <paramref name="t"/> outside 0..1 goes past a or b.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>Where <paramref name="value"/> lies between a and b, as a fraction clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <exception cref="ArgumentException"><paramref name="min"/> is greater than <paramref name="max"/>.</exception>
    public static float Clamp(float value, float min, float max)
    {
        if (min > max)
        {
            throw new ArgumentException($"Clamp({value}, {min}, {max}): the minimum is greater than the maximum", nameof(min));
        }

        return value < min ? min : value > max ? max : value;
    }

    /// <exception cref="ArgumentException"><paramref name="min"/> is greater than <paramref name="max"/>.</exception>
    public static int Clamp(int value, int min, int max)
    {
        if (min > max)
        {
            throw new ArgumentException($"Clamp({value}, {min}, {max}): the minimum is greater than the maximum", nameof(min));
        }

        return value < min ? min : value > max ? max : value;
    }

    /// <summary>The value kept between 0 and 1; not-a-number gives 0.</summary>
    public static float Clamp01(float value) => value > 0f ? (value < 1f ? value : 1f) : 0f;

    /// <summary>Moves from <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    /// <summary>
    /// Whether two floats are equal but for rounding: within a millionth of the larger magnitude, or within a few
    /// of the smallest float steps near zero.
    /// </summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Wraps <paramref name="t"/> into 0 (included) to <paramref name="length"/> (excluded), negative values too.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is not positive.</exception>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Repeat({t}, {length}): the length must be positive");
        }

        float r = t - (MathF.Floor(t / length) * length);

        // Rounding can land a value just below a multiple of the length on the length itself.
        return r >= length ? 0f : r;
    }

    /// <summary>Goes from 0 up to <paramref name="length"/> and back as <paramref name="t"/> grows.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is not positive.</exception>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"PingPong({t}, {length}): the length must be positive");
        }

        float r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>Eases from a to b with zero slope at both ends, <paramref name="t"/> clamped to 0..1.</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        t = Clamp01(t);
        return a + ((b - a) * t * t * (3f - (2f * t)));
    }

    /// <summary>The shortest turn from one angle to another, in degrees between -180 and 180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
}
