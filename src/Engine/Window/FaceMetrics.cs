using System.Buffers.Binary;

namespace Gale;

/// <summary>
/// The vertical metrics of a face, in font units. The native rasteriser sizes glyphs so that ascender to
/// descender fills the pixel size it is given, while a GUI font size means the em; these convert one to the other.
/// </summary>
internal readonly record struct FaceMetrics(int UnitsPerEm, int Ascender, int Descender, int TypoAscender, int TypoDescender)
{
    /// <summary>The pixel size to ask the rasteriser for so that one em is <paramref name="em"/> pixels.</summary>
    public int RasterSize(float em) => System.Math.Max(1, (int)MathF.Round(em * (Ascender - Descender) / UnitsPerEm));

    /// <summary>
    /// Distance from a line box's top to the rasteriser's ascender line, with the typographic em box centred in
    /// a line box of <paramref name="lineHeight"/> ems.
    /// </summary>
    public float AscenderLineOffset(float em, float lineHeight)
    {
        float typo = (float)(TypoAscender - TypoDescender) / UnitsPerEm;
        float baseline = ((lineHeight - typo) / 2f * em) + ((float)TypoAscender / UnitsPerEm * em);
        return baseline - ((float)Ascender / UnitsPerEm * em);
    }

    /// <summary>Reads the head, hhea and OS/2 tables of a standalone face.</summary>
    public static FaceMetrics Read(ReadOnlySpan<byte> face)
    {
        ReadOnlySpan<byte> head = Table(face, "head"u8);
        ReadOnlySpan<byte> hhea = Table(face, "hhea"u8);
        if (head.Length < 20 || hhea.Length < 8)
        {
            throw new InvalidDataException("the font lacks a usable head or hhea table");
        }

        int upem = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (upem == 0 || ascender <= descender)
        {
            throw new InvalidDataException($"the font's metrics make no sense (units per em {upem}, ascender {ascender}, descender {descender})");
        }

        ReadOnlySpan<byte> os2 = Table(face, "OS/2"u8);
        (int typoAscender, int typoDescender) = os2.Length >= 72
            ? (BinaryPrimitives.ReadInt16BigEndian(os2[68..]), BinaryPrimitives.ReadInt16BigEndian(os2[70..]))
            : (ascender, descender);
        if (typoAscender <= typoDescender)
        {
            (typoAscender, typoDescender) = (ascender, descender);
        }

        return new FaceMetrics(upem, ascender, descender, typoAscender, typoDescender);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> face, ReadOnlySpan<byte> tag)
    {
        if (face.Length < 12)
        {
            return default;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        for (int t = 0; t < tables; t++)
        {
            int record = 12 + (t * 16);
            if (record + 16 > face.Length)
            {
                break;
            }

            if (face.Slice(record, 4).SequenceEqual(tag))
            {
                long offset = BinaryPrimitives.ReadUInt32BigEndian(face[(record + 8)..]);
                long length = BinaryPrimitives.ReadUInt32BigEndian(face[(record + 12)..]);
                return offset + length <= face.Length ? face.Slice((int)offset, (int)length) : default;
            }
        }

        return default;
    }
}
