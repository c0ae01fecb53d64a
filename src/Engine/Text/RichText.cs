using System.Globalization;
using System.Text;

namespace Gale;

/// <summary>
/// The markup that titles, buttons and labels share: <c>&lt;b&gt;</c> and <c>&lt;color=...&gt;</c> with a
/// colour name or #rgb, #rgba, #rrggbb, #rrggbbaa. Anything else that looks like a tag, and a closing tag with
/// nothing open, is plain text; an open tag that is never closed styles the rest of the text. No input throws.
/// </summary>
public static class RichText
{
    // A tag is short; looking further for its '>' would make a long text full of '<' quadratic.
    private const int LongestTag = 48;

    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF),
        ["black"] = Hex(0x000000),
        ["blue"] = Hex(0x0000FF),
        ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF),
        ["darkblue"] = Hex(0x0000A0),
        ["fuchsia"] = Hex(0xFF00FF),
        ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080),
        ["lightblue"] = Hex(0xADD8E6),
        ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF),
        ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080),
        ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500),
        ["purple"] = Hex(0x800080),
        ["red"] = Hex(0xFF0000),
        ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080),
        ["white"] = Hex(0xFFFFFF),
        ["yellow"] = Hex(0xFFFF00),
    };

    /// <summary>Splits marked-up text into styled runs, in order; adjacent text of one style is one run.</summary>
    public static List<RichTextRun> Parse(string? text)
    {
        var runs = new List<RichTextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>.</summary>
    public static void Parse(string? text, List<RichTextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (!text.Contains('<'))
        {
            runs.Add(new RichTextRun(text, null, false));
            return;
        }

        var colors = new List<Color>();
        int boldDepth = 0;
        var pending = new StringBuilder();
        (Color? Color, bool Bold) pendingStyle = (null, false);

        // Text is gathered until the style in force differs from the gathered text's, so a run of tags that
        // changes nothing (or "<b></b>") costs no extra run and no copying.
        void Append(ReadOnlySpan<char> chunk)
        {
            if (chunk.IsEmpty)
            {
                return;
            }

            (Color? Color, bool Bold) style = (colors.Count > 0 ? colors[^1] : null, boldDepth > 0);
            if (pending.Length > 0 && style != pendingStyle)
            {
                runs.Add(new RichTextRun(pending.ToString(), pendingStyle.Color, pendingStyle.Bold));
                pending.Clear();
            }

            pendingStyle = style;
            pending.Append(chunk);
        }

        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('<', i);
            if (open < 0)
            {
                Append(text.AsSpan(i));
                break;
            }

            Append(text.AsSpan(i, open - i));
            int close = text.IndexOf('>', open + 1, System.Math.Min(LongestTag, text.Length - open - 1));
            Tag tag = close < 0 ? default : Read(text.AsSpan(open + 1, close - open - 1));
            switch (tag.Kind)
            {
                case TagKind.Bold:
                    boldDepth++;
                    break;
                case TagKind.EndBold when boldDepth > 0:
                    boldDepth--;
                    break;
                case TagKind.Color:
                    colors.Add(tag.Color);
                    break;
                case TagKind.EndColor when colors.Count > 0:
                    colors.RemoveAt(colors.Count - 1);
                    break;
                default:
                    Append("<");
                    i = open + 1;
                    continue;
            }

            i = close + 1;
        }

        if (pending.Length > 0)
        {
            runs.Add(new RichTextRun(pending.ToString(), pendingStyle.Color, pendingStyle.Bold));
        }
    }

    /// <summary>The text without the tags that <see cref="Parse(string?)"/> would apply.</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<'))
        {
            return text ?? string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        foreach (RichTextRun run in Parse(text))
        {
            sb.Append(run.Text);
        }

        return sb.ToString();
    }

    /// <summary>Reads a colour name or a hexadecimal colour with a leading '#'.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }

            switch (hex.Length)
            {
                case 3:
                    color = new Color(Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                    return true;
                case 4:
                    color = new Color(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                    return true;
                case 6:
                    color = Hex(v);
                    return true;
                case 8:
                    color = new Color(Byte(v >> 24), Byte(v >> 16), Byte(v >> 8), Byte(v));
                    return true;
                default:
                    return false;
            }
        }

        return Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    private static Tag Read(ReadOnlySpan<char> body)
    {
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            return new Tag(TagKind.Bold, default);
        }

        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            return new Tag(TagKind.EndBold, default);
        }

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return new Tag(TagKind.EndColor, default);
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = body["color=".Length..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            {
                value = value[1..^1];
            }

            if (TryParseColor(value, out Color c))
            {
                return new Tag(TagKind.Color, c);
            }
        }

        return default;
    }

    private static Color Hex(uint rgb) => new(Byte(rgb >> 16), Byte(rgb >> 8), Byte(rgb));

    private static float Byte(uint v) => (v & 0xFF) / 255f;

    private static float Nibble(uint v) => (v & 0xF) * 17 / 255f;

    private enum TagKind : byte
    {
        None,
        Bold,
        EndBold,
        Color,
        EndColor,
    }

    private readonly record struct Tag(TagKind Kind, Color Color);
}
