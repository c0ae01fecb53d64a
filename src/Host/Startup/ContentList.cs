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

    /// <summary>The "ShowError" text for a refused path.</summary>
    public static string RefusedText(string path) => "文件列表中的路径不安全(绝对路径或含有\"..\"),已拒绝:" + path;
}
