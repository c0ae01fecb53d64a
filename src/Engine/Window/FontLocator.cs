using System.Diagnostics;

namespace Gale;

/// <summary>Finds a font that covers Chinese text through fontconfig, the way the desktop finds its own fonts.</summary>
internal static class FontLocator
{
    // Simplified Chinese first: the game's texts are written in it. The later patterns catch other CJK families.
    private static readonly string[] Patterns =
    [
        "Noto Sans CJK SC",
        "Source Han Sans SC",
        "sans-serif:lang=zh-cn",
    ];

    /// <summary>The file and face index of a CJK font, or null (with the reason) when none is installed.</summary>
    public static (string Path, int Index)? FindCjkFont(out string reason)
    {
        foreach (string pattern in Patterns)
        {
            string? answer = Run("fc-match", "-f", "%{file}|%{index}|%{lang}", pattern);
            if (answer is null)
            {
                reason = "fontconfig (fc-match) is not available";
                return null;
            }

            string[] parts = answer.Split('|');
            if (parts.Length < 3 || !File.Exists(parts[0]))
            {
                continue;
            }

            // fc-match always answers with its best match, which may be a Latin-only font; the languages follow the index.
            bool coversChinese = parts.Skip(2).Any(l => l.StartsWith("zh", StringComparison.OrdinalIgnoreCase));
            if (coversChinese)
            {
                reason = string.Empty;
                return (parts[0], int.TryParse(parts[1], out int index) ? index : 0);
            }
        }

        reason = "no installed font covers Chinese (install fonts-noto-cjk)";
        return null;
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in args)
            {
                info.ArgumentList.Add(a);
            }

            using Process p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output.Trim() : string.Empty;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
