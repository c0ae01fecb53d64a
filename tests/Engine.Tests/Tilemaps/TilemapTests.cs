/*
 * Checks a tile map's cell geometry, its tile storage and errors, and what its renderer draws. The
 * tests build their maps through Map, which puts Tilemap and TilemapRenderer on one object named
 * "level". Geometry and storage tests call the map directly. Drawing tests must run a frame first,
 * then read the resulting sprite commands through the fixture's Sprites.
 */
using Engine.Tests.Rendering;
using Gale;

namespace Engine.Tests.Tilemaps;

public sealed class TilemapTests : SceneFixture
{
    /// <summary>
    /// The texture is 8 * tiles pixels wide and 8 high, so slicing gives one row in which tile n
    /// has its source at (8n, 0). Tests rely on that to recognise a tile, and on the names "level"
    /// and "tiles" in error messages and draw commands.
    /// </summary>
    private static Tilemap Map(int width, int height, Vector2 cell, Vector2 at, int tiles = 4)
    {
        var go = new GameObject("level");
        go.Transform.LocalPosition = at;
        Tilemap map = go.AddComponent<Tilemap>();
        map.Tileset = SpriteSheet.Slice(Solid("tiles", 8 * tiles, 8), 8, 8);
        map.CellSize = cell;
        map.SetSize(width, height);
        go.AddComponent<TilemapRenderer>();
        return map;
    }

    /// <summary>
    /// The cell is the floor of (point - origin) / cell size. 115.9 gives 15.9 / 16, still cell 0,
    /// while 99.9 gives a small negative number that must become -1; truncating towards zero would
    /// wrongly put it in cell 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 0, 0)]
    [InlineData(115.9f, 65.9f, 0, 0)]
    [InlineData(116f, 50f, 1, 0)]
    [InlineData(99.9f, 50f, -1, 0)]     // outside the grid, still a cell
    [InlineData(100f, 49f, 0, -1)]
    [InlineData(260f, 370f, 10, 20)]
    public void World_points_fall_in_cells_from_the_maps_top_left(float wx, float wy, int cx, int cy)
    {
        Tilemap map = Map(8, 8, new Vector2(16, 16), new Vector2(100, 50));
        Assert.Equal(new Vector2Int(cx, cy), map.WorldToCell(new Vector2(wx, wy)));
        Assert.Equal(cx is >= 0 and < 8 && cy is >= 0 and < 8, map.InBounds(cx, cy));
    }

    [Fact]
    public void Cell_corners_and_centres_follow_the_maps_transform()
    {
        Tilemap map = Map(8, 8, new Vector2(16, 8), new Vector2(100, 50));
        // Corner: 100 + 2 * 16 = 132 and 50 + 3 * 8 = 74. The centre adds half a cell, (8, 4).
        Assert.Equal(new Vector2(132, 74), map.CellToWorld(2, 3));
        Assert.Equal(new Vector2(140, 78), map.GetCellCenterWorld(2, 3));

        // Cell (1, 0) starts at local (16, 0). Scaling makes that (32, 0) and the quarter turn
        // makes it (0, 32), hence world (100, 82), compared to three decimals because the rotation
        // may round.
        map.Transform.LocalScale = new Vector2(2, 2);
        map.Transform.LocalRotation = 90f;
        Vector2 corner = map.CellToWorld(1, 0);
        Assert.Equal(100f, corner.X, 3);
        Assert.Equal(82f, corner.Y, 3);
        // The point is moved off the corner so rounding cannot tip it into a neighbour: its offset
        // (-1, 33) turns back to (33, 1) and halves to (16.5, 0.5), just inside cell (1, 0).
        Assert.Equal(new Vector2Int(1, 0), map.WorldToCell(corner + new Vector2(-1, 1)));
    }

    [Fact]
    public void Cells_are_set_and_read_with_errors_that_name_the_cell_and_the_tile()
    {
        Tilemap map = Map(3, 2, Vector2.One, Vector2.Zero);
        Assert.Equal(Tilemap.Empty, map.GetTile(2, 1));
        map.SetTile(2, 1, 3);
        Assert.Equal(3, map.GetTile(2, 1));
        // Cells are stored row by row, so (2, 1) in a map 3 wide is index 1 * 3 + 2 = 5.
        Assert.Equal([-1, -1, -1, -1, -1, 3], map.GetTiles());

        Assert.Contains("cell (3, 1) is outside the 3x2 tile map 'level'", Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTile(3, 1, 0)).Message);
        Assert.Contains("cell (0, -1)", Assert.Throws<ArgumentOutOfRangeException>(() => map.GetTile(0, -1)).Message);
        Assert.Contains("tile 4 for cell (0, 0) of the tile map 'level' is not -1 (empty) or one of its 4 tiles", Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTile(0, 0, 4)).Message);
        Assert.Contains("tile -2", Assert.Throws<ArgumentOutOfRangeException>(() => map.Fill(-2)).Message);
        // The bad 9 is at index 4, which is column 4 % 3 = 1 and row 4 / 3 = 1.
        Assert.Contains("cell (1, 1)", Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTiles([0, 1, 2, 3, 9, 0])).Message);
        Assert.Contains("takes 6 cells, not 2", Assert.Throws<ArgumentException>(() => map.SetTiles([0, 1])).Message);
        Assert.Equal(3, map.GetTile(2, 1)); // a refused array changes nothing

        map.SetTiles([0, 1, 2, 3, 0, 1]);
        Assert.Equal(2, map.GetTile(2, 0));
        map.Fill(1);
        Assert.All(map.GetTiles(), t => Assert.Equal(1, t));
        map.ClearAllTiles();
        Assert.All(map.GetTiles(), t => Assert.Equal(-1, t));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.SetSize(5000, 5000));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.CellSize = new Vector2(1, 0));
    }

    /// <summary>
    /// The view is 800x600 divided by the pixels per unit. At 2 around (500, 500) it spans x 300 to
    /// 700 and y 350 to 650, so with cells of 10 the columns are 30 to 69 and the rows 35 to 64. A
    /// last index of -1 stands for an empty range.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 0, 79, 0, 59)]           // no camera: the top left 800x600 pixels
    [InlineData(true, 500f, 500f, 2f, 30, 69, 35, 64)]       // 400x300 units around (500, 500)
    [InlineData(true, 40f, 30f, 1f, 0, 43, 0, 32)]           // the view hangs over the map's top left edge
    [InlineData(true, 5000f, 5000f, 1f, 0, -1, 0, -1)]       // nothing of the map in view
    public void Only_the_cells_in_view_are_drawn(bool camera, float cx, float cy, float ppu, int xFirst, int xLast, int yFirst, int yLast)
    {
        Tilemap map = Map(100, 100, new Vector2(10, 10), Vector2.Zero);
        map.Fill(2);
        // Emptying the first visible cell shows that empty cells cost no draw command; that is the
        // 1 taken off the expected count, for example 40 * 30 - 1 = 1199.
        map.SetTile(xFirst, yFirst, Tilemap.Empty);
        if (camera)
        {
            CameraAt(new Vector2(cx, cy)).PixelsPerUnit = ppu;
        }

        Frames(1);

        int expected = xLast < xFirst ? 0 : ((xLast - xFirst + 1) * (yLast - yFirst + 1)) - 1;
        DrawCommand[] drawn = Sprites();
        Assert.Equal(expected, drawn.Length);
        if (expected > 0)
        {
            // The last cell drawn is the bottom right one in view, stretched over its cell.
            Vector2 corner = camera ? Camera.Main!.WorldToScreenPoint(map.CellToWorld(xLast, yLast)) : map.CellToWorld(xLast, yLast);
            Assert.Equal(new Rect(corner.X, corner.Y, 10 * ppu, 10 * ppu), drawn[^1].Rect);
            // The map was filled with tile 2, whose source starts at 2 * 8 = 16.
            Assert.Equal(new Rect(16, 0, 8, 8), drawn[^1].Source);
            Assert.Equal(Vector2.Zero, drawn[^1].Origin);
        }
    }

    [Fact]
    public void Tiles_past_the_tile_set_or_destroyed_leave_their_cells_empty_and_the_map_sorts_as_a_renderer()
    {
        Tilemap map = Map(4, 1, new Vector2(10, 10), new Vector2(10, 10));
        map.SetTiles([0, 1, 2, 3]);
        // Cells 2 and 3 now point past the shortened set and cell 1 at a destroyed sprite, so only
        // cell 0 can still draw.
        map.Tileset = map.Tileset[..2];
        EngineObject.Destroy(map.Tileset[1]);
        TilemapRenderer renderer = map.GameObject.GetComponent<TilemapRenderer>()!;
        // The hero sits on the centre of cell 0 with no sorting order set, so order 1 must put the
        // map's tile after it.
        renderer.SortingOrder = 1;
        renderer.Color = Color.Green;
        SpriteAt("hero", new Vector2(15, 15), new Sprite(Solid("hero", 4, 4)));
        Frames(1);

        DrawCommand[] drawn = Sprites();
        Assert.Equal(["hero", "tiles"], drawn.Select(c => c.Texture!.Name));
        Assert.Equal(Color.Green, drawn[1].Color);
    }
}
