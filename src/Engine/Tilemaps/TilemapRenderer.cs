namespace Gale;

/// <summary>
/// Draws the <see cref="Tilemap"/> on its object: only the cells the camera shows, each tile stretched over its
/// cell, in the batched sprite path. An index past the tile set, or a destroyed tile, leaves its cell empty.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    private Tilemap? map;

    internal override void Render(SceneView view)
    {
        if (map is null || map.IsDestroyed)
        {
            map = GameObject.GetComponent<Tilemap>();
            if (map is null)
            {
                return;
            }
        }

        Matrix2D toScreen = Transform.LocalToWorldMatrix * view.WorldToScreen;
        if (!toScreen.IsInvertible || map.Width == 0 || map.Height == 0)
        {
            return;
        }

        // The screen's corners in the map's own space bound the cells worth looking at.
        Vector2 cell = map.CellSize;
        Rect local = SceneView.Bounds(toScreen.Inverse, view.Screen);
        int x0 = FirstCell(local.X, cell.X, map.Width), x1 = LastCell(local.XMax, cell.X, map.Width);
        int y0 = FirstCell(local.Y, cell.Y, map.Height), y1 = LastCell(local.YMax, cell.Y, map.Height);
        int[] cells = map.Cells;
        Sprite[] tileset = map.Tileset;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int tile = cells[(y * map.Width) + x];
                if ((uint)tile >= (uint)tileset.Length || tileset[tile] is not { IsDestroyed: false } sprite || sprite.Texture.IsDestroyed)
                {
                    continue;
                }

                Vector2 corner = toScreen.MultiplyPoint(new Vector2(x * cell.X, y * cell.Y));
                SpriteQuad.Draw(view, sprite, toScreen with { M31 = corner.X, M32 = corner.Y }, cell, Vector2.Zero, false, false, Color);
            }
        }
    }

    private static int FirstCell(float edge, float size, int count) => System.Math.Clamp((int)MathF.Floor(edge / size), 0, count);

    private static int LastCell(float edge, float size, int count) => System.Math.Clamp((int)MathF.Ceiling(edge / size) - 1, -1, count - 1);
}
