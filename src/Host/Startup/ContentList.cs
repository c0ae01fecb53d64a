using System.Text;

/// <summary>
/// The content list "files.txt": one "path|md5" entry per line, LF between lines. Paths are relative to the
/// content root with "/" between segments.
/// </summary>
internal static class ContentList
{
    public const string FileName = "files.txt";

    /// <summary>The lines of a list; empty pieces (a final line feed, an empty line) are skipped.</summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The entry of a line (anything after a second "|" is ignored), or null with the text that refuses it: a path
    /// that would leave the content root, a line without "|", or a path that can name no file (control characters,
    /// empty or "." segments, a final "/").
    /// </summary>
    public static ResourceItemInfo? Parse(string line, out string refusal)
    {
        int bar = line.IndexOf('|');
        string path = bar < 0 ? line : line[..bar];
        refusal = IsRefused(path) ? RefusedText(path)
            : bar < 0 ? InvalidText("没有'|'", line)
            : path.Any(char.IsControl) ? InvalidText("路径含有控制字符", line)
            : path.Split('/').Any(s => s is "" or ".") ? InvalidText("路径含有空段或\".\"段", line)
            : "";
        if (refusal.Length > 0)
        {
            return null;
        }

        string rest = line[(bar + 1)..];
        int second = rest.IndexOf('|');
        return new ResourceItemInfo { Path = path, Md5 = second < 0 ? rest : rest[..second] };
    }

    /// <summary>
    /// Whether a listed path would leave the content root (or names no file in it): empty, absolute, rooted in a
    /// drive, or with a ".." segment, whichever separator it uses.
    /// </summary>
    public static bool IsRefused(string path)
    {
        if (path.Length == 0 || path[0] is '/' or '\\' || Path.IsPathRooted(path) || path.Contains(':'))
        {
            return true;
        }

        foreach (string segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The listed path as an address path: each segment escaped, so '#', '?' or '%' in a name stay part of it.</summary>
    public static string Escaped(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The "ShowError" text for a path that would leave the content root.</summary>
    public static string RefusedText(string path) => "文件列表中的路径不安全(绝对路径或含有\"..\"),已拒绝:" + Shown(path);

    /// <summary>The "ShowError" text for a path that names a folder.</summary>
    public static string FolderText(string path) => "文件列表中的路径是一个文件夹,已拒绝:" + Shown(path);

    /// <summary>The "ShowError" text for a path that links lead out of the content root.</summary>
    public static string LeavesRootText(string path) => "文件列表中的路径经由链接通往内容目录之外,已拒绝:" + Shown(path);

    private static string InvalidText(string reason, string line) => $"文件列表中的条目无效({reason}),已拒绝:" + Shown(line);

    /// <summary>The text with control characters written out, so that a log line or the screen shows what was listed.</summary>
    private static string Shown(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }

        var shown = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            shown.Append(char.IsControl(c) ? $"\\x{(int)c:x2}" : c);
        }

        return shown.ToString();
    }
}
