using System.Text;
using Raylib_cs;

namespace Gale;

/// <summary>
/// The glyphs of one face at one pixel size, packed into one texture. Glyphs are rasterised once, the first time
/// a text needs them; the texture is repacked at most once per frame, when new glyphs came in since the last
/// pack. Lookups go through a dictionary because the native font lookup scans the whole glyph list.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    private const int MaximumAtlas = 8192;

    private readonly byte* faceData;
    private readonly int faceLength;
    private readonly Dictionary<int, int> slots = [];
    private readonly List<int> missing = [];
    private readonly HashSet<int> missingSet = [];
    private GlyphInfo[] glyphs = new GlyphInfo[128];
    private Rectangle[] recs = [];
    private byte[] pixels = [];
    private int atlasWidth;
    private int atlasHeight;
    private (int X, int Y, int Shelf) cursor;
    private int count;
    private int packedCount;
    private Raylib_cs.Texture2D texture;

    private readonly float ascenderLine;

    /// <param name="em">The em size in pixels; one atlas serves every request that rounds to it.</param>
    public GlyphAtlas(byte* faceData, int faceLength, FaceMetrics metrics, int em, float lineHeight)
    {
        this.faceData = faceData;
        this.faceLength = faceLength;
        PixelSize = metrics.RasterSize(em);
        ascenderLine = metrics.AscenderLineOffset(em, lineHeight);
    }

    /// <summary>The size the rasteriser is asked for: ascender to descender, not the em.</summary>
    public int PixelSize { get; }

    public int GlyphCount => count;

    /// <summary>Rasterises the glyphs of <paramref name="text"/> that are not here yet, in one native call.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        missing.Clear();
        missingSet.Clear();
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp >= 32 && !slots.ContainsKey(cp) && missingSet.Add(cp))
            {
                missing.Add(cp);
            }
        }

        if (missing.Count == 0)
        {
            return;
        }

        int[] codepoints = [.. missing];
        GlyphInfo* loaded;
        fixed (int* cps = codepoints)
        {
            loaded = Raylib.LoadFontData(faceData, faceLength, PixelSize, cps, codepoints.Length, FontType.Default);
        }

        if (loaded == null)
        {
            // The face could not be read at all; remember the characters as empty so we do not retry every frame.
            foreach (int cp in codepoints)
            {
                Add(new GlyphInfo { Value = cp, AdvanceX = PixelSize / 2 });
            }

            return;
        }

        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo g = loaded[i];
            if (g.Image.Data == null)
            {
                g.Image = new Image { Width = 0, Height = 0, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                if (g.AdvanceX == 0)
                {
                    // Not in the face: keep the layout readable with a blank of half an em.
                    g.AdvanceX = PixelSize / 2;
                }
            }

            Add(g);
        }

        // The array is ours to free; the glyph images now belong to this atlas.
        Raylib.MemFree(loaded);
    }

    public float Advance(int codepoint)
    {
        if (!slots.TryGetValue(codepoint, out int i))
        {
            return 0f;
        }

        return glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
    }

    /// <summary>
    /// Brings the texture up to date with the glyphs added since the last call. New glyphs go into the free room
    /// after the last one and only their band of rows is uploaded; when the room runs out, the atlas is laid out
    /// again, larger. The packing is ours: the native packer guesses the atlas size and drops glyphs that miss it.
    /// </summary>
    public void Pack()
    {
        if (packedCount == count)
        {
            return;
        }

        if (recs.Length < count)
        {
            Array.Resize(ref recs, glyphs.Length);
        }

        if (texture.Id != 0 && Append())
        {
            return;
        }


        long area = 0;
        for (int i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + Padding) * (glyphs[i].Image.Height + Padding);
        }

        // Wide enough for about half as many glyphs again; the height doubles as the glyphs need it.
        int width = 128;
        while ((long)width * width < area * 3 / 2 && width < MaximumAtlas)
        {
            width *= 2;
        }

        int height = System.Math.Max(64, width / 4);
        while (!Place(width, height, final: height >= MaximumAtlas))
        {
            height *= 2;
        }

        atlasWidth = width;
        atlasHeight = height;
        pixels = new byte[width * height * 2];
        for (int i = 0; i < count; i++)
        {
            Blit(i);
        }

        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
        }

        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }

        packedCount = count;
    }

    /// <summary>Places the glyphs added since the last pack in the free room and uploads their rows; false when they do not fit.</summary>
    private bool Append()
    {
        (int x, int y, int shelf) = cursor;
        int firstRow = y;
        for (int i = packedCount; i < count; i++)
        {
            if (!Next(i, atlasWidth, atlasHeight, ref x, ref y, ref shelf))
            {
                return false;
            }
        }

        cursor = (x, y, shelf);
        for (int i = packedCount; i < count; i++)
        {
            Blit(i);
        }

        int lastRow = System.Math.Min(atlasHeight, y + shelf + Padding);
        fixed (byte* data = pixels)
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(0, firstRow, atlasWidth, lastRow - firstRow), data + (firstRow * atlasWidth * 2));
        }

        packedCount = count;
        return true;
    }

    /// <summary>
    /// Shelf packing of every glyph in insertion order; false when they do not fit. In the <paramref name="final"/>
    /// layout (the largest atlas) a glyph that does not fit gets no room and is not drawn.
    /// </summary>
    private bool Place(int width, int height, bool final)
    {
        int x = Padding, y = Padding, shelf = 0;
        for (int i = 0; i < count; i++)
        {
            if (!Next(i, width, height, ref x, ref y, ref shelf))
            {
                if (!final)
                {
                    return false;
                }

                recs[i] = default;
            }
        }

        cursor = (x, y, shelf);
        return true;
    }

    private bool Next(int i, int width, int height, ref int x, ref int y, ref int shelf)
    {
        int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
        if (x + w + Padding > width)
        {
            x = Padding;
            y += shelf + Padding;
            shelf = 0;
        }

        if (w + (2 * Padding) > width || y + h + Padding > height)
        {
            return false;
        }

        recs[i] = new Rectangle(x, y, w, h);
        x += w + Padding;
        shelf = System.Math.Max(shelf, h);
        return true;
    }

    /// <summary>Copies a glyph into the atlas pixels: white, with its coverage as alpha, so the draw colour tints it.</summary>
    private void Blit(int i)
    {
        ref GlyphInfo g = ref glyphs[i];
        if (recs[i].Width == 0)
        {
            return;
        }

        var source = new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height);
        int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
        for (int y = 0; y < g.Image.Height; y++)
        {
            int row = (((y0 + y) * atlasWidth) + x0) * 2;
            for (int x = 0; x < g.Image.Width; x++)
            {
                pixels[row + (2 * x)] = 255;
                pixels[row + (2 * x) + 1] = source[(y * g.Image.Width) + x];
            }
        }
    }

    /// <summary>Draws one glyph with its line box's top-left corner at (<paramref name="x"/>, <paramref name="y"/>); returns its advance.</summary>
    public float Draw(int codepoint, float x, float y, Raylib_cs.Color tint)
    {
        if (!slots.TryGetValue(codepoint, out int i))
        {
            return 0f;
        }

        ref GlyphInfo g = ref glyphs[i];
        if (i < packedCount && recs[i].Width > 0)
        {
            Rectangle src = recs[i];
            var dst = new Rectangle(MathF.Round(x + g.OffsetX), MathF.Round(y + ascenderLine + g.OffsetY), src.Width, src.Height);
            Raylib.DrawTexturePro(texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
        }

        return g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
    }

    private void Add(GlyphInfo g)
    {
        if (count == glyphs.Length)
        {
            Array.Resize(ref glyphs, count * 2);
        }

        slots[g.Value] = count;
        glyphs[count++] = g;
    }

    public void Dispose()
    {
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null)
            {
                Raylib.UnloadImage(glyphs[i].Image);
            }
        }

        count = 0;
        packedCount = 0;
        slots.Clear();
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
    }
}
