namespace Gale;

/// <summary>Turns a sprite under a local-to-screen transform into one draw command; shared by every renderer of sprites.</summary>
internal static class SpriteQuad
{
    /// <summary>
    /// Draws <paramref name="sprite"/> at the origin of <paramref name="toScreen"/>, <paramref name="size"/> world
    /// units large with its <paramref name="pivot"/> there, unless it lies wholly off screen.
    /// </summary>
    public static void Draw(SceneView view, Sprite sprite, Matrix2D toScreen, Vector2 size, Vector2 pivot, bool flipX, bool flipY, Color tint)
    {
        // Decompose into the turn and the two axis scales; a negative area is a mirror, drawn as a flip in y.
        Vector2 scale = toScreen.Scale;
        float sx = scale.X, sy = scale.Y;
        if (sx == 0f || sy == 0f)
        {
            return;
        }

        if (sy < 0f)
        {
            sy = -sy;
            flipY = !flipY;
        }

        float width = size.X * sx, height = size.Y * sy;
        var at = new Vector2(toScreen.M31, toScreen.M32);
        var origin = new Vector2((flipX ? 1f - pivot.X : pivot.X) * width, (flipY ? 1f - pivot.Y : pivot.Y) * height);
        float cos = toScreen.M11 / sx, sin = toScreen.M12 / sx;
        if (!Visible(view.Screen, at, origin, width, height, cos, sin))
        {
            return;
        }

        Rect source = sprite.Rect;
        if (flipX)
        {
            source.Width = -source.Width;
        }

        if (flipY)
        {
            source.Height = -source.Height;
        }

        view.List.Sprite(sprite.Texture, source, new Rect(at.X, at.Y, width, height), origin, toScreen.Rotation, tint);
    }

    /// <summary>Whether the turned rectangle's bounding box reaches into the screen (touching an edge does not count).</summary>
    private static bool Visible(Rect screen, Vector2 at, Vector2 origin, float width, float height, float cos, float sin)
    {
        // Corners relative to the pivot, turned: x·cos − y·sin across, x·sin + y·cos down; each term's extremes
        // come from the rectangle's two edges on its own.
        float x0 = -origin.X, x1 = width - origin.X, y0 = -origin.Y, y1 = height - origin.Y;
        float xc0 = x0 * cos, xc1 = x1 * cos, ys0 = y0 * sin, ys1 = y1 * sin;
        float xs0 = x0 * sin, xs1 = x1 * sin, yc0 = y0 * cos, yc1 = y1 * cos;
        float left = at.X + MathF.Min(xc0, xc1) - MathF.Max(ys0, ys1);
        float right = at.X + MathF.Max(xc0, xc1) - MathF.Min(ys0, ys1);
        float top = at.Y + MathF.Min(xs0, xs1) + MathF.Min(yc0, yc1);
        float bottom = at.Y + MathF.Max(xs0, xs1) + MathF.Max(yc0, yc1);
        return right > screen.X && left < screen.XMax && bottom > screen.Y && top < screen.YMax;
    }
}
