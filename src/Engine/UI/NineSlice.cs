namespace Gale.UI;

/// <summary>
/// Draws a sprite into a rectangle, its borders kept at their own size (times the element's scale) and its
/// middle stretched; borders wider than the rectangle shrink together. Without borders the sprite is stretched whole.
/// </summary>
internal static class NineSlice
{
    public static void Draw(DrawList list, Sprite sprite, Borders borders, Rect dest, Vector2 scale, Color tint)
    {
        Rect src = sprite.Rect;
        if (borders.IsZero)
        {
            list.Sprite(sprite.Texture, src, dest, Vector2.Zero, 0f, tint);
            return;
        }

        // Borders reach at most the whole source region.
        float left = Clamp(borders.Left, src.Width), right = Clamp(borders.Right, src.Width - left);
        float top = Clamp(borders.Top, src.Height), bottom = Clamp(borders.Bottom, src.Height - top);
        float kx = Shrink((left + right) * scale.X, dest.Width), ky = Shrink((top + bottom) * scale.Y, dest.Height);
        float dl = left * scale.X * kx, dr = right * scale.X * kx, dt = top * scale.Y * ky, db = bottom * scale.Y * ky;

        Span<float> sx = [src.X, src.X + left, src.XMax - right, src.XMax];
        Span<float> sy = [src.Y, src.Y + top, src.YMax - bottom, src.YMax];
        Span<float> dx = [dest.X, dest.X + dl, dest.XMax - dr, dest.XMax];
        Span<float> dy = [dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var s = Rect.MinMaxRect(sx[col], sy[row], sx[col + 1], sy[row + 1]);
                var d = Rect.MinMaxRect(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                if (s.Width > 0f && s.Height > 0f && d.Width > 0f && d.Height > 0f)
                {
                    list.Sprite(sprite.Texture, s, d, Vector2.Zero, 0f, tint);
                }
            }
        }
    }

    private static float Clamp(float border, float room) => System.Math.Clamp(border, 0f, System.Math.Max(0f, room));

    private static float Shrink(float borders, float room) => borders > room && borders > 0f ? room / borders : 1f;
}
