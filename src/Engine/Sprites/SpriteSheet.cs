namespace Gale;

/// <summary>Cuts a texture laid out as a grid of equal cells into sprites.</summary>
public static class SpriteSheet
{
    /// <summary>Cells of the given size touching each other from the top left, pivots at their centres, one pixel per unit.</summary>
    public static Sprite[] Slice(Texture2D texture, int cellWidth, int cellHeight)
        => Slice(texture, cellWidth, cellHeight, 0, 0, new Vector2(0.5f, 0.5f), 1f);

    /// <summary>
    /// The sprites of a grid: <paramref name="margin"/> pixels around the grid, <paramref name="spacing"/> pixels
    /// between cells. The sprites come row by row from the top left, named after the texture and their index
    /// ("tiles_0", "tiles_1", ...); cells cut off at the right or bottom edge are left out.
    /// </summary>
    /// <exception cref="ArgumentException">The texture is missing, a size is not positive, the margin or spacing is negative, or not one cell fits.</exception>
    public static Sprite[] Slice(Texture2D texture, int cellWidth, int cellHeight, int spacing, int margin, Vector2 pivot, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (cellWidth <= 0 || cellHeight <= 0 || spacing < 0 || margin < 0)
        {
            throw new ArgumentException($"cannot slice '{texture.Name}' into {cellWidth}x{cellHeight} cells with spacing {spacing} and margin {margin}: sizes must be positive, spacing and margin not negative", nameof(cellWidth));
        }

        int columns = Fit(texture.Width, cellWidth, spacing, margin);
        int rows = Fit(texture.Height, cellHeight, spacing, margin);
        if (columns == 0 || rows == 0)
        {
            throw new ArgumentException($"the {texture.Width}x{texture.Height} texture '{texture.Name}' holds no {cellWidth}x{cellHeight} cell with margin {margin}", nameof(texture));
        }

        var sprites = new Sprite[columns * rows];
        for (int row = 0; row < rows; row++)
        {
            for (int column = 0; column < columns; column++)
            {
                var cell = new Rect(margin + (column * (cellWidth + spacing)), margin + (row * (cellHeight + spacing)), cellWidth, cellHeight);
                int index = (row * columns) + column;
                sprites[index] = new Sprite(texture, cell, pivot, pixelsPerUnit) { Name = texture.Name + "_" + index };
            }
        }

        return sprites;
    }

    private static int Fit(int length, int cell, int spacing, int margin)
        => length - (2 * margin) < cell ? 0 : 1 + ((length - (2 * margin) - cell) / (cell + spacing));
}
