using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine;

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
    /// Repacks the texture when glyphs were added since the last pack. The packing is ours: the native packer
    /// guesses the atlas size from the font size and drops glyphs that do not fit its guess.
    /// </summary>
    public void Pack()
    {
        if (packedCount == count || count == 0)
        {
            return;
        }

        long area = 0;
        for (int i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + (2 * Padding)) * (glyphs[i].Image.Height + (2 * Padding));
        }

        int width = 64;
        while ((long)width * width < area * 5 / 4 && width < MaximumAtlas)
        {
            width *= 2;
        }

        int height = width;
        var placed = new Rectangle[count];
        while (!Place(width, height, placed) && height < MaximumAtlas)
        {
            height *= 2;
        }

        // White with the glyph's coverage as alpha, so the draw colour tints it.
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < count; i++)
        {
            ref GlyphInfo g = ref glyphs[i];
            var source = new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height);
            int x0 = (int)placed[i].X, y0 = (int)placed[i].Y;
            for (int y = 0; y < g.Image.Height; y++)
            {
                for (int x = 0; x < g.Image.Width; x++)
                {
                    int at = (((y0 + y) * width) + x0 + x) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[(y * g.Image.Width) + x];
                }
            }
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

        recs = placed;
        packedCount = count;
    }

    /// <summary>Shelf packing in insertion order; false when the glyphs do not fit.</summary>
    private bool Place(int width, int height, Rectangle[] placed)
    {
        int x = Padding, y = Padding, shelf = 0;
        for (int i = 0; i < count; i++)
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

            placed[i] = new Rectangle(x, y, w, h);
            x += w + Padding;
            shelf = System.Math.Max(shelf, h);
        }

        return true;
    }

    /// <summary>Draws one glyph with its line box's top-left corner at (<paramref name="x"/>, <paramref name="y"/>); returns its advance.</summary>
    public float Draw(int codepoint, float x, float y, Raylib_cs.Color tint)
    {
        if (!slots.TryGetValue(codepoint, out int i))
        {
            return 0f;
        }

        ref GlyphInfo g = ref glyphs[i];
        if (i < packedCount && g.Image.Width > 0)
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
