namespace Gale;

/// <summary>
/// A 2D vector or point. World and screen space both point y down, so <see cref="Up"/> is (0, -1) and a positive
/// angle turns clockwise on screen.
/// </summary>
public record struct Vector2(float X, float Y)
{
    public static Vector2 Zero => default;

    public static Vector2 One => new(1, 1);

    public static Vector2 Up => new(0, -1);

    public static Vector2 Down => new(0, 1);

    public static Vector2 Left => new(-1, 0);

    public static Vector2 Right => new(1, 0);

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    public readonly float SqrMagnitude => (X * X) + (Y * Y);

    /// <summary>This vector at length 1, or the zero vector when it is too short to have a direction.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > Maths.NormalizeEpsilon ? new Vector2(X / m, Y / m) : default;
        }
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);

    /// <summary>Component by component.</summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);

    /// <summary>Drops z.</summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>With z = 0.</summary>
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);

    public static float Dot(Vector2 a, Vector2 b) => (a.X * b.X) + (a.Y * b.Y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    /// <summary>The point a fraction <paramref name="t"/> (clamped to 0..1) of the way from a to b.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    /// <summary>Moves from <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float distance = d.Magnitude;
        return distance <= maxDistanceDelta || distance == 0f ? target : current + (d / distance * maxDistanceDelta);
    }

    /// <summary>The unsigned angle between two directions, in degrees (0 when either is zero).</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        return denominator < Maths.NormalizeEpsilon ? 0f : MathF.Acos(System.Math.Clamp(Dot(from, to) / denominator, -1f, 1f)) * Maths.Rad2Deg;
    }

    /// <summary>The vector shortened to <paramref name="maxLength"/> when it is longer.</summary>
    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float m = v.Magnitude;
        return m > maxLength && m > 0f ? v * (maxLength / m) : v;
    }

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X}, {Y})");
}
