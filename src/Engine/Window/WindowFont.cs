using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Gale;

/// <summary>
/// The window's text: one face held in memory, an atlas per pixel size, and our own glyph loop for measuring
/// and drawing. Without a CJK font it falls back to the renderer's built-in Latin font, scaled.
/// </summary>
internal sealed unsafe class WindowFont : IDisposable
{
    /// <summary>Line box height in ems; the same factor the headless estimate uses, so layouts agree.</summary>
    public const float LineHeight = 1.2f;

    private const int MinimumPixelSize = 4;
    private const int MaximumPixelSize = 256;

    private readonly byte* face;
    private readonly int faceLength;
    private readonly Dictionary<int, GlyphAtlas> atlases = [];
    private readonly Dictionary<int, int> fallbackSlots = [];

    // The GUI hands the same string objects over frame after frame; a text already rasterised at a size
    // need not be walked again, which matters for a long log line.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, List<int>> required = new();
    private Font fallback;
    private bool disposed;

    private readonly FaceMetrics metrics;

    private WindowFont(byte* face, int faceLength, FaceMetrics metrics)
    {
        this.face = face;
        this.faceLength = faceLength;
        this.metrics = metrics;
        if (face == null)
        {
            fallback = Raylib.GetFontDefault();
            for (int i = 0; i < fallback.GlyphCount; i++)
            {
                fallbackSlots[fallback.Glyphs[i].Value] = i;
            }
        }
    }

    /// <summary>Where the face came from, for the log.</summary>
    public string Source { get; private init; } = "the built-in font";

    public bool HasCjkFace => face != null;

    /// <summary>Loads the system's CJK face; on failure the built-in font and a warning saying why.</summary>
    public static WindowFont Load(out string? warning)
    {
        if (FontLocator.FindCjkFont(out string why) is not { } found)
        {
            warning = $"{why}; Chinese text will not show";
            return new WindowFont(null, 0, default);
        }

        byte[] bytes;
        FaceMetrics metrics;
        try
        {
            bytes = FontCollection.ExtractFace(File.ReadAllBytes(found.Path), found.Index);
            metrics = FaceMetrics.Read(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            warning = $"cannot read the font {found.Path} (face {found.Index}): {e.Message}; Chinese text will not show";
            return new WindowFont(null, 0, default);
        }

        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        warning = null;
        return new WindowFont(data, bytes.Length, metrics) { Source = $"{found.Path} (face {found.Index})" };
    }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> exist at this size, ready for the next pack.</summary>
    public void Require(string text, float fontSize)
    {
        if (face == null || fontSize < 1f)
        {
            return;
        }

        List<int> sizes = required.GetOrCreateValue(text);
        int em = EmKey(fontSize);
        if (!sizes.Contains(em))
        {
            AtlasFor(fontSize).Require(text);
            sizes.Add(em);
        }
    }

    /// <summary>Packs every atlas that gained glyphs; called once per frame before drawing.</summary>
    public void Pack()
    {
        foreach (GlyphAtlas atlas in atlases.Values)
        {
            atlas.Pack();
        }
    }

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (fontSize < 1f || text.Length == 0)
        {
            return new Vector2(0f, text.Length == 0 ? 0f : fontSize * LineHeight);
        }

        GlyphAtlas? atlas = null;
        if (face != null)
        {
            atlas = AtlasFor(fontSize);
            atlas.Require(text);
        }

        float widest = 0f, line = 0f;
        int lines = 1;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = System.Math.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            line += atlas is not null ? atlas.Advance(r.Value) : FallbackAdvance(r.Value, fontSize);
        }

        float width = System.Math.Max(widest, line);
        return new Vector2(bold && width > 0f ? width + 1f : width, lines * fontSize * LineHeight);
    }

    /// <summary>
    /// Draws plain text with its first line box's top-left corner at (<paramref name="x"/>, <paramref name="y"/>).
    /// Lines and glyphs wholly outside <paramref name="visible"/> are skipped, so a very long text costs only what shows.
    /// </summary>
    public void Draw(string text, float x, float y, float fontSize, Raylib_cs.Color tint, bool bold, Rect visible)
    {
        if (fontSize < 1f)
        {
            return;
        }

        float lineHeight = fontSize * LineHeight;

        float top = y;
        float penX = x;
        GlyphAtlas? atlas = face != null ? AtlasFor(fontSize) : null;
        if (atlas is null)
        {
            // The built-in font's glyphs sit at the top of their cell; centre the em in the taller line box.
            top += fontSize * (LineHeight - 1f) / 2f;
        }

        int i = 0;
        while (i < text.Length)
        {
            if (top > visible.YMax)
            {
                break;
            }

            if (top + lineHeight < visible.Y || penX > visible.XMax)
            {
                // Nothing more of this line shows: jump to the next one instead of walking its glyphs.
                int next = text.IndexOf('\n', i);
                if (next < 0)
                {
                    break;
                }

                i = next + 1;
                penX = x;
                top += lineHeight;
                continue;
            }

            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune r, out int used);
            i += used;
            int cp = r.Value;
            if (cp == '\n')
            {
                penX = x;
                top += lineHeight;
                continue;
            }

            float advance;
            if (atlas is not null)
            {
                advance = atlas.Draw(cp, penX, top, tint);
                if (bold)
                {
                    atlas.Draw(cp, penX + 1f, top, tint);
                }
            }
            else
            {
                advance = DrawFallback(cp, penX, top, fontSize, tint, bold);
            }

            penX += advance;
        }
    }

    private static int EmKey(float fontSize) => System.Math.Clamp((int)MathF.Round(fontSize), MinimumPixelSize, MaximumPixelSize);

    private GlyphAtlas AtlasFor(float fontSize)
    {
        int size = EmKey(fontSize);
        if (!atlases.TryGetValue(size, out GlyphAtlas? atlas))
        {
            atlas = new GlyphAtlas(face, faceLength, metrics, size, LineHeight);
            atlases[size] = atlas;
        }

        return atlas;
    }

    private float FallbackAdvance(int cp, float fontSize)
    {
        float scale = fontSize / fallback.BaseSize;
        if (!fallbackSlots.TryGetValue(cp, out int i) && !fallbackSlots.TryGetValue('?', out i))
        {
            return fontSize / 2f;
        }

        GlyphInfo g = fallback.Glyphs[i];
        float advance = g.AdvanceX != 0 ? g.AdvanceX : fallback.Recs[i].Width;
        return (advance * scale) + (fontSize / 10f);
    }

    private float DrawFallback(int cp, float x, float y, float fontSize, Raylib_cs.Color tint, bool bold)
    {
        float scale = fontSize / fallback.BaseSize;
        if (!fallbackSlots.TryGetValue(cp, out int i) && !fallbackSlots.TryGetValue('?', out i))
        {
            return fontSize / 2f;
        }

        GlyphInfo g = fallback.Glyphs[i];
        Rectangle src = fallback.Recs[i];
        var dst = new Rectangle(x + (g.OffsetX * scale), y + (g.OffsetY * scale), src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(fallback.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
        if (bold)
        {
            dst.X += 1f;
            Raylib.DrawTexturePro(fallback.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
        }

        return FallbackAdvance(cp, fontSize);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (GlyphAtlas atlas in atlases.Values)
        {
            atlas.Dispose();
        }

        atlases.Clear();
        if (face != null)
        {
            NativeMemory.Free(face);
        }
    }
}
