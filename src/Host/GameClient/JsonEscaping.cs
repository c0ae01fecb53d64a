using System.Buffers;
using System.Text.Encodings.Web;

namespace Zendra.Client;

/// <summary>
/// Escapes only what JSON requires: the quote, the backslash and the control characters below U+0020. Every other
/// character goes out as its own UTF-8, so a Chinese character costs 3 bytes rather than the 6 of "\uXXXX", and
/// characters such as &lt; or + that only matter inside HTML stay as they are. A lone surrogate, which UTF-8 cannot
/// carry, becomes U+FFFD as it does with the library's own encoders.
/// </summary>
internal sealed class JsonEscaping : JavaScriptEncoder
{
    public static readonly JsonEscaping Instance = new();

    // The control characters, the two JSON must escape, and the surrogates, which need a look at their neighbour.
    private static readonly SearchValues<char> Candidates = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F\"\\"
        + string.Concat(Enumerable.Range(0xD800, 0x800).Select(c => (char)c)));

    private JsonEscaping()
    {
    }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar is < 0x20 or '"' or '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var span = new ReadOnlySpan<char>(text, textLength);
        int at = 0;
        while (true)
        {
            int found = span[at..].IndexOfAny(Candidates);
            if (found < 0)
            {
                return -1;
            }

            at += found;
            if (!char.IsHighSurrogate(span[at]) || at + 1 >= span.Length || !char.IsLowSurrogate(span[at + 1]))
            {
                return at;
            }

            at += 2;
        }
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var output = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        if (!WillEncode(unicodeScalar))
        {
            // Asked about a character it need not escape (the replacement of a lone surrogate): written as itself.
            return new System.Text.Rune(unicodeScalar).TryEncodeToUtf16(output, out numberOfCharactersWritten);
        }

        string escape = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\b' => "\\b",
            '\f' => "\\f",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            _ => "\\u" + unicodeScalar.ToString("X4", System.Globalization.CultureInfo.InvariantCulture),
        };
        if (escape.Length > output.Length)
        {
            return false;
        }

        escape.CopyTo(output);
        numberOfCharactersWritten = escape.Length;
        return true;
    }
}
