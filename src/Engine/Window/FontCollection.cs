using System.Buffers.Binary;

namespace Gale;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc) as a standalone font file. The native font
/// loader only reads a face that starts at offset 0, and quietly falls back to its built-in font on a collection.
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int OffsetTableSize = 12;
    private const int TableRecordSize = 16;

    /// <summary>Whether the bytes start with a collection header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> file)
        => file.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(file) == CollectionTag;

    /// <summary>
    /// The face at <paramref name="index"/> rebuilt as a file of its own: its table directory followed by
    /// copies of its tables, each on a four-byte boundary. A plain font file is returned as it is for index 0.
    /// </summary>
    public static byte[] ExtractFace(byte[] file, int index)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!IsCollection(file))
        {
            return index == 0 ? file : throw Malformed($"face {index} was asked of a file that holds a single face");
        }

        if (file.Length < 12)
        {
            throw Malformed("the collection header is cut short");
        }

        uint count = ReadU32(file, 8);
        if (index < 0 || index >= count)
        {
            throw Malformed($"face {index} was asked of a collection of {count} faces");
        }

        if (12 + (4L * count) > file.Length)
        {
            throw Malformed($"the offsets of {count} faces run past the end of the file");
        }

        long faceOffset = ReadU32(file, 12 + (4 * index));
        if (faceOffset + OffsetTableSize > file.Length)
        {
            throw Malformed($"face {index} starts at {faceOffset}, past the end of the file ({file.Length} bytes)");
        }

        int tables = ReadU16(file, (int)faceOffset + 4);
        long directoryEnd = faceOffset + OffsetTableSize + ((long)tables * TableRecordSize);
        if (directoryEnd > file.Length)
        {
            throw Malformed($"the table directory of face {index} runs past the end of the file");
        }

        long outputSize = OffsetTableSize + ((long)tables * TableRecordSize);
        for (int t = 0; t < tables; t++)
        {
            int record = (int)faceOffset + OffsetTableSize + (t * TableRecordSize);
            long offset = ReadU32(file, record + 8);
            long length = ReadU32(file, record + 12);
            if (offset + length > file.Length)
            {
                throw Malformed($"table {TagName(file, record)} of face {index} runs past the end of the file");
            }

            outputSize += Align4(length);
        }

        if (outputSize > Array.MaxLength)
        {
            throw Malformed($"face {index} is too large to rebuild ({outputSize} bytes)");
        }

        var output = new byte[outputSize];
        file.AsSpan((int)faceOffset, OffsetTableSize).CopyTo(output);
        long position = OffsetTableSize + ((long)tables * TableRecordSize);
        for (int t = 0; t < tables; t++)
        {
            int source = (int)faceOffset + OffsetTableSize + (t * TableRecordSize);
            int target = OffsetTableSize + (t * TableRecordSize);
            int offset = (int)ReadU32(file, source + 8);
            int length = (int)ReadU32(file, source + 12);
            file.AsSpan(source, 8).CopyTo(output.AsSpan(target)); // tag and checksum stay as they were
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(target + 8), (uint)position);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(target + 12), (uint)length);
            file.AsSpan(offset, length).CopyTo(output.AsSpan((int)position));
            position += Align4(length);
        }

        return output;
    }

    private static long Align4(long n) => (n + 3) & ~3L;

    private static uint ReadU32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));

    private static ushort ReadU16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static string TagName(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    private static InvalidDataException Malformed(string what) => new($"not a usable font collection: {what}");
}
