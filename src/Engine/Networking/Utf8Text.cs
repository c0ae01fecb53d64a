using System.Text;

namespace Gale;

internal static class Utf8Text
{
    /// <summary>Decodes UTF-8, dropping a byte-order mark that editors put in front of text files.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes[bom.Length..] : bytes);
    }
}
