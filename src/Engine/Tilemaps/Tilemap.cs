namespace Gale;

/// <summary>
/// A grid of <see cref="Width"/> × <see cref="Height"/> cells, each holding an index into <see cref="Tileset"/>
/// (-1: empty). Cell (0, 0) has its top left corner at the object's transform; x grows to the right, y downward,
/// each cell <see cref="CellSize"/> local units large. A <see cref="TilemapRenderer"/> on the same object draws it.
/// </summary>
public sealed class Tilemap : Component
{
    /// <summary>The index of an empty cell.</summary>
    public const int Empty = -1;

    /// <summary>The most cells one map holds.</summary>
    public const int MaxCells = 1 << 24;

    private int[] tiles = [];
    private Sprite[] tileset = [];
    private Vector2 cellSize = Vector2.One;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The tiles the cells' indices name, such as a sprite sheet's slices; each is stretched over its cell.</summary>
    public Sprite[] Tileset
    {
        get => tileset;
        set => tileset = value ?? [];
    }

    /// <exception cref="ArgumentOutOfRangeException">A side is not a positive number.</exception>
    public Vector2 CellSize
    {
        get => cellSize;
        set => cellSize = value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"the cells of the tile map '{Name}' need a positive size, not {value}");
    }

    /// <summary>Makes the grid <paramref name="width"/> × <paramref name="height"/> cells, all empty.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is negative or the grid would hold more than <see cref="MaxCells"/> cells.</exception>
    public void SetSize(int width, int height)
    {
        if (width < 0 || height < 0 || (long)width * height > MaxCells)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"the tile map '{Name}' cannot be {width}x{height} cells: sides must not be negative and the cells at most {MaxCells}");
        }

        Width = width;
        Height = height;
        tiles = new int[width * height];
        Array.Fill(tiles, Empty);
    }

    /// <summary>Whether the cell is part of the grid.</summary>
    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <exception cref="ArgumentOutOfRangeException">The cell is outside the grid.</exception>
    public int GetTile(int x, int y) => tiles[Index(x, y)];

    /// <exception cref="ArgumentOutOfRangeException">The cell is outside the grid, or the tile is below -1 or past the tile set.</exception>
    public void SetTile(int x, int y, int tile)
    {
        int i = Index(x, y);
        tiles[i] = CheckTile(tile, $"cell ({x}, {y})");
    }

    /// <summary>Every cell's index, row by row from the top left.</summary>
    public int[] GetTiles() => (int[])tiles.Clone();

    /// <summary>Sets every cell at once, row by row from the top left: one call for a whole level.</summary>
    /// <exception cref="ArgumentException">The array's length is not <see cref="Width"/> × <see cref="Height"/>, or an index is not a tile.</exception>
    public void SetTiles(int[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Length != tiles.Length)
        {
            throw new ArgumentException($"the {Width}x{Height} tile map '{Name}' takes {tiles.Length} cells, not {cells.Length}", nameof(cells));
        }

        for (int i = 0; i < cells.Length; i++)
        {
            CheckTile(cells[i], $"cell ({i % Width}, {i / Width})");
        }

        cells.CopyTo(tiles, 0);
    }

    /// <summary>Sets every cell to <paramref name="tile"/>.</summary>
    public void Fill(int tile) => Array.Fill(tiles, CheckTile(tile, "every cell"));

    public void ClearAllTiles() => Array.Fill(tiles, Empty);

    /// <summary>The cell under a world point; outside the grid too, so check <see cref="InBounds"/>.</summary>
    /// <exception cref="InvalidOperationException">The map's transform is scaled to zero.</exception>
    public Vector2Int WorldToCell(Vector2 world)
    {
        Vector2 local = Transform.InverseTransformPoint(world);
        return new Vector2Int((int)MathF.Floor(local.X / cellSize.X), (int)MathF.Floor(local.Y / cellSize.Y));
    }

    /// <summary>The world point of a cell's top left corner.</summary>
    public Vector2 CellToWorld(int x, int y) => Transform.TransformPoint(new Vector2(x * cellSize.X, y * cellSize.Y));

    public Vector2 GetCellCenterWorld(int x, int y) => Transform.TransformPoint(new Vector2((x + 0.5f) * cellSize.X, (y + 0.5f) * cellSize.Y));

    internal int[] Cells => tiles;

    private int Index(int x, int y)
        => InBounds(x, y)
            ? (y * Width) + x
            : throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {Width}x{Height} tile map '{Name}'");

    private int CheckTile(int tile, string where)
    {
        if (tile < Empty || (tileset.Length > 0 && tile >= tileset.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(tile), tile, $"tile {tile} for {where} of the tile map '{Name}' is not -1 (empty) or one of its {tileset.Length} tiles");
        }

        return tile;
    }
}
