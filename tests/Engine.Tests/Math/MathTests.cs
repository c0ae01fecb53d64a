/*
 * Checks the value types and helpers for vectors, rectangles, colours, interpolation, random
 * numbers and 2D matrices. These are direct calls with known results, so no player or clock is set
 * up. Many cases sit on a boundary: zero length, touching edges, reversed ranges, fractions
 * outside 0 to 1.
 */
using Gale;

namespace Engine.Tests.Math;

public sealed class MathTests
{
    [Theory]
    [InlineData(3f, 4f, 5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-6f, 8f, 10f)]
    public void Vector2_length_distance_and_direction(float x, float y, float length)
    {
        var v = new Vector2(x, y);
        Assert.Equal(length, v.Magnitude, 5);
        Assert.Equal(length, Vector2.Distance(Vector2.Zero, v), 5);
        // A zero vector has no direction, so normalizing it must give zero and not NaN.
        Assert.Equal(length == 0f ? 0f : 1f, v.Normalized.Magnitude, 5);
        Assert.Equal((x * x) + (y * y), Vector2.Dot(v, v), 3);
    }

    [Fact]
    public void Vector_operators_and_interpolation()
    {
        var a = new Vector2(1, 2);
        var b = new Vector2(5, 10);
        Assert.Equal(new Vector2(6, 12), a + b);
        Assert.Equal(new Vector2(-4, -8), a - b);
        Assert.Equal(new Vector2(-1, -2), -a);
        Assert.Equal(new Vector2(2, 4), a * 2f);
        Assert.Equal(new Vector2(2, 4), 2f * a);
        Assert.Equal(new Vector2(5, 20), a * b);
        Assert.Equal(new Vector2(0.5f, 1), a / 2f);
        Assert.Equal(new Vector2(3, 6), Vector2.Lerp(a, b, 0.5f));
        // Lerp limits the fraction 7 to 1 and lands on b, while the unclamped form goes on: 1 + 2
        // × 4 = 9 and 2 + 2 × 8 = 18.
        Assert.Equal(b, Vector2.Lerp(a, b, 7f));
        Assert.Equal(new Vector2(9, 18), Vector2.LerpUnclamped(a, b, 2f));
        // The gap (6, 8) is 10 long, so a step of 5 covers half of it; a step of 50 stops at the
        // target.
        Assert.Equal(new Vector2(4, 6), Vector2.MoveTowards(new Vector2(1, 2), new Vector2(7, 10), 5f));
        Assert.Equal(new Vector2(7, 10), Vector2.MoveTowards(new Vector2(1, 2), new Vector2(7, 10), 50f));
        Assert.Equal(90f, Vector2.Angle(Vector2.Right, Vector2.Down), 3);
        // Y grows downwards, so up is negative.
        Assert.Equal(new Vector2(0, -1), Vector2.Up);
        Assert.Equal(new Vector2(3, 4), Vector2.ClampMagnitude(new Vector2(6, 8), 5f));
        Assert.Equal(new Vector3(1, 2, 0), (Vector3)a);
        Assert.Equal(new Vector2(1, 2), (Vector2)new Vector3(1, 2, 3));

        var p = new Vector3(1, 0, 0);
        var q = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Cross(p, q));
        Assert.Equal(MathF.Sqrt(2), Vector3.Distance(p, q), 5);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), Vector3.Lerp(p, q, 0.5f));
        Assert.Equal(new Vector3(0, 0.6f, 0.8f), new Vector3(0, 3, 4).Normalized);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 5f, 5f, 10f, 10f, true)]
    [InlineData(0f, 0f, 10f, 10f, 10f, 0f, 5f, 5f, false)]   // touching at an edge
    [InlineData(0f, 0f, 10f, 10f, 2f, 2f, 1f, 1f, true)]     // inside
    [InlineData(0f, 0f, 10f, 10f, -5f, -5f, 4.9f, 20f, false)]
    public void Rect_overlaps(float x, float y, float w, float h, float ox, float oy, float ow, float oh, bool overlap)
    {
        var a = new Rect(x, y, w, h);
        var b = new Rect(ox, oy, ow, oh);
        // Asked both ways round, since the answer must not depend on which rectangle is asked.
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, b.Overlaps(a));
    }

    [Fact]
    public void Rect_contains_its_top_left_edges_and_not_its_bottom_right_ones()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.True(r.Contains(new Vector2(10, 20)));
        // The right edge is 10 + 30 = 40 and the bottom 20 + 40 = 60. Both are left out, so a
        // point on a shared edge belongs to just one of two adjoining rectangles.
        Assert.False(r.Contains(new Vector2(40, 30)));
        Assert.False(r.Contains(new Vector2(20, 60)));
        Assert.Equal(new Vector2(25, 40), r.Center);
        // Corners given in the wrong order are sorted, so the width 4 and height 6 come out
        // positive.
        Assert.Equal(new Rect(1, 2, 4, 6), Rect.MinMaxRect(5, 8, 1, 2));
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800040", 255, 128, 0, 64)]
    [InlineData("00ff00", 0, 255, 0, 255)]
    public void Color_from_hex(string hex, int r, int g, int b, int a)
    {
        Color c = Color.FromHex(hex);
        // The leading # is optional, letter case does not matter, and a missing alpha pair means
        // 255.
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FF80001")]
    [InlineData("#GG0000")]
    [InlineData("#+F0000")]
    [InlineData(" #FF0000")]
    [InlineData("#FF0000FF00")]
    public void Color_from_bad_hex_names_the_text(string hex)
    {
        // Six or eight hex digits are needed. A sign or a leading space is refused too, though
        // general number parsing may accept them.
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"'{hex}' is not a colour", e.Message);
    }

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    public void Lerp_clamps_its_fraction_and_inverse_lerp_undoes_it(float a, float b, float t, float value)
    {
        Assert.Equal(value, Maths.Lerp(a, b, t), 5);
        // The inverse gives back the clamped fraction: t = 2 yields 10, which maps to 1. It also
        // holds for a range running downwards, where 7.5 between 10 and 0 gives 0.25.
        Assert.Equal(Maths.Clamp01(t), Maths.InverseLerp(a, b, value), 5);
    }

    [Theory]
    [InlineData(5.5f, 2f, 1.5f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f, 0.5f)]
    [InlineData(4f, 2f, 0f, 0f)]
    [InlineData(3f, 2f, 1f, 1f)]
    [InlineData(2f, 2f, 0f, 2f)]
    public void Repeat_wraps_and_ping_pong_bounces(float t, float length, float repeat, float pingPong)
    {
        // The result stays from 0 up to but not including the length, for negative input too: -0.5
        // wraps to 1.5, where the % operator would keep the sign.
        Assert.Equal(repeat, Maths.Repeat(t, length), 5);
        // A full bounce takes twice the length. With length 2, 5.5 wraps to 1.5 on the way up, and
        // -0.5 wraps to 3.5, which is 0.5 on the way down.
        Assert.Equal(pingPong, Maths.PingPong(t, length), 5);
    }

    [Fact]
    public void Helpers_clamp_move_compare_and_turn()
    {
        Assert.Equal(3f, Maths.Clamp(7f, 1f, 3f));
        Assert.Equal(-2, Maths.Clamp(-5, -2, 2));
        Assert.Equal(0f, Maths.Clamp01(float.NaN));
        // A minimum above the maximum is an error, and the message repeats the arguments.
        Assert.Contains("Clamp(1, 5, 2)", Assert.Throws<ArgumentException>(() => Maths.Clamp(1f, 5f, 2f)).Message);
        Assert.Equal(3f, Maths.MoveTowards(1f, 10f, 2f));
        Assert.Equal(10f, Maths.MoveTowards(9f, 10f, 2f));
        Assert.Equal(-1f, Maths.MoveTowards(1f, -10f, 2f));
        Assert.True(Maths.Approximately(1f, 1f + 1e-7f));
        Assert.True(Maths.Approximately(0.1f + 0.2f, 0.3f));
        Assert.False(Maths.Approximately(1f, 1.0001f));
        Assert.True(Maths.Approximately(0f, 0f));
        // The shortest turn is taken: 350 - 10 = 340 becomes -20. An exact half turn stays
        // positive.
        Assert.Equal(-20f, Maths.DeltaAngle(10f, 350f), 4);
        Assert.Equal(180f, Maths.DeltaAngle(0f, 180f), 4);
        Assert.Equal(0.5f, Maths.SmoothStep(0f, 1f, 0.5f), 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Maths.Repeat(1f, 0f));
    }

    [Fact]
    public void A_seed_repeats_its_sequence_and_ranges_stay_inside()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        float[] first = [.. Enumerable.Range(0, 20).Select(_ => a.Value)];
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Value));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => new GameRandom(43).Value));
        // Setting the seed again restarts the sequence, although twenty values were already drawn.
        a.SetSeed(42);
        Assert.Equal(first[0], a.Value);

        var seen = new int[6];
        var r = new GameRandom(7);
        for (int i = 0; i < 6000; i++)
        {
            // The upper bound is exclusive, so -3 to 2 maps to slots 0 to 5; a returned 3 would
            // overrun the array.
            seen[r.RangeInt(-3, 3) + 3]++;
            float f = r.Range(2f, 4f);
            Assert.InRange(f, 2f, 4f);
            // The limit is the largest float below 1, so Value must never reach 1.
            Assert.InRange(r.Value, 0f, 0.99999994f);
        }

        // Six equally likely slots expect 1000 hits each. The seed is fixed, so the counts are the
        // same on each run.
        Assert.All(seen, n => Assert.InRange(n, 850, 1150));
        Assert.Equal(int.MaxValue - 1, new GameRandom(1).RangeInt(int.MaxValue - 1, int.MaxValue));
        // This span is wider than an int can hold, so the range must not be computed in plain int
        // arithmetic.
        Assert.InRange(new GameRandom(1).RangeInt(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.Contains("RangeInt(5, 5)", Assert.Throws<ArgumentException>(() => r.RangeInt(5, 5)).Message);
    }

    [Fact]
    public void Matrix_inverse_undoes_and_decomposes_into_its_parts()
    {
        // The negative Y scale mirrors the matrix. Taking it apart must put the flip back on Y and
        // leave the 30 degrees and the X scale as given.
        Matrix2D m = Matrix2D.TRS(new Vector2(3, 4), 30f, new Vector2(2, -3));
        Vector2 p = new(5, -7);
        Vector2 back = m.Inverse.MultiplyPoint(m.MultiplyPoint(p));
        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);
        Assert.Equal(30f, m.Rotation, 3);
        Assert.Equal(2f, m.Scale.X, 4);
        Assert.Equal(-3f, m.Scale.Y, 4);
        Assert.Equal(new Vector2(3, 4), m.Translation);
        Assert.Equal(new Vector2(0, 1), Matrix2D.TRS(Vector2.Zero, 90f, Vector2.One).MultiplyVector(Vector2.Right));
        // A zero scale on one axis flattens the plane, which cannot be undone; asking for the
        // inverse then throws.
        Assert.False(Matrix2D.TRS(Vector2.Zero, 0f, new Vector2(0, 1)).IsInvertible);
        Assert.Throws<InvalidOperationException>(() => Matrix2D.TRS(Vector2.Zero, 0f, Vector2.Zero).Inverse);
    }
}
