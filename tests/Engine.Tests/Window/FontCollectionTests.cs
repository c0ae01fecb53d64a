/*
 * Builds a tiny font collection in memory, extracts single faces from it and checks that each
 * result reads as a font file of its own. ReadTable parses the extracted bytes itself, while the
 * damage cases cut or overwrite fields at the offsets TwoFaceCollection lays down, so a change to
 * that layout must be carried into the Hostile table. One test reads a real system font and checks
 * nothing where that font is not installed.
 */
using System.Buffers.Binary;
using System.Text;
using Gale;

namespace Engine.Tests.Window;

public sealed class FontCollectionTests
{
    /// <summary>A collection of two faces that share the table "glyf" and differ in "cmap".</summary>
    private static byte[] TwoFaceCollection()
    {
        byte[] shared = Encoding.ASCII.GetBytes("SHARED-GLYPHS"); // 13 bytes: not a multiple of four
        byte[] cmapA = Encoding.ASCII.GetBytes("cmap-A");
        byte[] cmapB = Encoding.ASCII.GetBytes("cmap-B!!");
        var file = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); file.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); file.AddRange(b); }

        // The header is 12 bytes plus two 4-byte face offsets, 20 in all; each face directory is
        // 12 bytes plus two 16-byte records, 44. Data therefore starts at 108 with the shared
        // table, followed by cmap-A at 124 and cmap-B at 132.
        const int header = 12 + 8, directory = 12 + (2 * 16);
        int dataStart = header + (2 * directory);
        int sharedAt = dataStart, aAt = sharedAt + 16, bAt = aAt + 8;
        file.AddRange("ttcf"u8.ToArray());
        U16(1); U16(0); U32(2); U32(header); U32(header + directory);
        foreach ((byte[] cmap, int at) in new[] { (cmapA, aAt), (cmapB, bAt) })
        {
            U32(0x4F54544F); U16(2); U16(32); U16(1); U16(0); // "OTTO", two tables
            file.AddRange("cmap"u8.ToArray()); U32(0x1111); U32((uint)at); U32((uint)cmap.Length);
            file.AddRange("glyf"u8.ToArray()); U32(0x2222); U32((uint)sharedAt); U32((uint)shared.Length);
        }

        // Zero padding makes the bytes match the offsets worked out above: 13 + 3 = 16 and 6 + 2 =
        // 8. The directories record the unpadded lengths.
        file.AddRange(shared); file.AddRange(new byte[3]);
        file.AddRange(cmapA); file.AddRange(new byte[2]);
        file.AddRange(cmapB);
        return [.. file];
    }

    /// <summary>
    /// Looks a record up by position, not by tag: index 1 is at byte 12 + 16 = 28 and holds tag,
    /// checksum, offset and length in four bytes each. It also fails the test when a table does not
    /// start on a four-byte boundary.
    /// </summary>
    private static (string Tag, uint Checksum, byte[] Data) ReadTable(byte[] face, int index)
    {
        int record = 12 + (index * 16);
        string tag = Encoding.ASCII.GetString(face, record, 4);
        uint checksum = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(record + 4));
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(record + 8));
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(record + 12));
        Assert.Equal(0, offset % 4);
        return (tag, checksum, face.AsSpan(offset, length).ToArray());
    }

    [Theory]
    [InlineData(0, "cmap-A")]
    [InlineData(1, "cmap-B!!")]
    public void Extracted_face_stands_alone_with_its_own_and_the_shared_tables(int index, string cmap)
    {
        byte[] face = FontCollection.ExtractFace(TwoFaceCollection(), index);

        Assert.False(FontCollection.IsCollection(face));
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        Assert.Equal(("cmap", 0x1111u, cmap), (ReadTable(face, 0).Tag, ReadTable(face, 0).Checksum, Encoding.ASCII.GetString(ReadTable(face, 0).Data)));
        Assert.Equal(("glyf", 0x2222u, "SHARED-GLYPHS"), (ReadTable(face, 1).Tag, ReadTable(face, 1).Checksum, Encoding.ASCII.GetString(ReadTable(face, 1).Data)));
    }

    /// <summary>
    /// Each damage function gets a freshly built collection, so patching in place does not reach
    /// other cases. Byte 12 holds the first face's offset; its directory begins at 20, so 24 is the
    /// table count and 40 the data offset in its first record. A cut at 14 loses the second face's
    /// offset, bytes 16 to 19.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int> Hostile => new()
    {
        { "face index past the count", f => f, 2 },
        { "negative face index", f => f, -1 },
        { "header cut short", f => f[..10], 0 },
        { "face offsets cut short", f => f[..14], 1 },
        { "face offset past the end", f => Patch(f, 12, 0x7FFFFFF0), 0 },
        { "table past the end", f => Patch(f, 20 + 12 + 8, 0x7FFFFFF0), 0 },
        { "huge table count", f => Patch16(f, 20 + 4, 0xFFFF), 0 },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Malformed_collection_is_refused_with_a_clear_error(string what, Func<byte[], byte[]> damage, int index)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(damage(TwoFaceCollection()), index));
        Assert.StartsWith("not a usable font collection", e.Message);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Single_face_file_is_returned_as_it_is()
    {
        // These bytes do not start with the ttcf tag, so they count as a single face: index 0
        // gives back the same array instance and index 1 does not exist.
        byte[] plain = [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Same(plain, FontCollection.ExtractFace(plain, 0));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(plain, 1));
    }

    [Fact]
    public void System_cjk_collection_yields_a_face_with_sane_metrics()
    {
        const string path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        if (!File.Exists(path))
        {
            return; // only where fonts-noto-cjk is installed (scripts/setup.sh installs it)
        }

        byte[] face = FontCollection.ExtractFace(File.ReadAllBytes(path), 2);
        FaceMetrics m = FaceMetrics.Read(face);
        Assert.Equal(1000, m.UnitsPerEm);
        Assert.True(m.Ascender > m.TypoAscender && m.Descender < m.TypoDescender);
    }

    private static byte[] Patch(byte[] f, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), value);
        return f;
    }

    private static byte[] Patch16(byte[] f, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), value);
        return f;
    }
}
