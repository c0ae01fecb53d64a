namespace Gale;

/// <summary>
/// A 2D affine transform for row vectors: a point (x, y) maps to (x·M11 + y·M21 + M31, x·M12 + y·M22 + M32), and
/// <c>a * b</c> applies a first, then b. Rotations are in degrees and turn clockwise on screen (y points down).
/// </summary>
public readonly record struct Matrix2D(float M11, float M12, float M21, float M22, float M31, float M32)
{
    public static Matrix2D Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>Scale, then rotate, then move.</summary>
    public static Matrix2D TRS(Vector2 translation, float degrees, Vector2 scale)
    {
        (float sin, float cos) = SinCos(degrees);
        return new Matrix2D(cos * scale.X, sin * scale.X, -sin * scale.Y, cos * scale.Y, translation.X, translation.Y);
    }

    public static Matrix2D operator *(Matrix2D a, Matrix2D b) => new(
        (a.M11 * b.M11) + (a.M12 * b.M21),
        (a.M11 * b.M12) + (a.M12 * b.M22),
        (a.M21 * b.M11) + (a.M22 * b.M21),
        (a.M21 * b.M12) + (a.M22 * b.M22),
        (a.M31 * b.M11) + (a.M32 * b.M21) + b.M31,
        (a.M31 * b.M12) + (a.M32 * b.M22) + b.M32);

    /// <summary>Where the origin goes.</summary>
    public Vector2 Translation => new(M31, M32);

    public float Determinant => (M11 * M22) - (M12 * M21);

    /// <summary>False when the transform squashes the plane flat (a scale of zero), which cannot be undone.</summary>
    public bool IsInvertible => Determinant != 0f && float.IsFinite(Determinant);

    /// <summary>The angle of the transformed x axis, in degrees from -180 to 180.</summary>
    public float Rotation => MathF.Atan2(M12, M11) * Maths.Rad2Deg;

    /// <summary>
    /// The scale along the transformed axes: x is the length of the x axis, y the rest of the area with the sign
    /// of a mirroring. A skew, which only non-uniform scales under rotations make, is not part of it.
    /// </summary>
    public Vector2 Scale
    {
        get
        {
            float sx = MathF.Sqrt((M11 * M11) + (M12 * M12));
            return new Vector2(sx, sx == 0f ? MathF.Sqrt((M21 * M21) + (M22 * M22)) : Determinant / sx);
        }
    }

    /// <summary>The transform that undoes this one.</summary>
    /// <exception cref="InvalidOperationException">The transform is not invertible (see <see cref="IsInvertible"/>).</exception>
    public Matrix2D Inverse
    {
        get
        {
            float det = Determinant;
            if (!IsInvertible)
            {
                throw new InvalidOperationException($"the transform {this} squashes the plane flat (a scale of zero) and cannot be undone");
            }

            float inv = 1f / det;
            float i11 = M22 * inv, i12 = -M12 * inv, i21 = -M21 * inv, i22 = M11 * inv;
            return new Matrix2D(i11, i12, i21, i22, -((M31 * i11) + (M32 * i21)), -((M31 * i12) + (M32 * i22)));
        }
    }

    public Vector2 MultiplyPoint(Vector2 p) => new((p.X * M11) + (p.Y * M21) + M31, (p.X * M12) + (p.Y * M22) + M32);

    /// <summary>Transforms a direction or offset: as <see cref="MultiplyPoint"/> without the move.</summary>
    public Vector2 MultiplyVector(Vector2 v) => new((v.X * M11) + (v.Y * M21), (v.X * M12) + (v.Y * M22));

    /// <summary>Sine and cosine of an angle in degrees, exact at the quarter turns so that right angles stay square.</summary>
    internal static (float Sin, float Cos) SinCos(float degrees)
    {
        float d = Maths.Repeat(degrees, 360f);
        return d switch
        {
            0f => (0f, 1f),
            90f => (1f, 0f),
            180f => (0f, -1f),
            270f => (-1f, 0f),
            _ => MathF.SinCos(d * Maths.Deg2Rad),
        };
    }

    public override string ToString()
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{M11}, {M12}; {M21}, {M22}; {M31}, {M32}]");
}
