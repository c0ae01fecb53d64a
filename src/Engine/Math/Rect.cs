namespace Gale;

/// <summary>An axis-aligned rectangle; its origin (X, Y) is the corner with the smallest coordinates, the top left on screen.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMin => X;

    public readonly float YMin => Y;

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly Vector2 Position => new(X, Y);

    public readonly Vector2 Size => new(Width, Height);

    public readonly Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>The rectangle between two corners, in either order.</summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax)
        => new(MathF.Min(xMin, xMax), MathF.Min(yMin, yMax), MathF.Abs(xMax - xMin), MathF.Abs(yMax - yMin));

    /// <summary>Whether the point lies inside; the left and top edges are inside, the right and bottom ones are not.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>Whether the two share an area; rectangles that only touch along an edge do not overlap.</summary>
    public readonly bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    public override readonly string ToString()
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x {X}, y {Y}, width {Width}, height {Height})");
}
