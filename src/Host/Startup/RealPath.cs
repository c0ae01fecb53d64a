/// <summary>
/// A path with every link along it followed, as the file system follows them when the path is opened or created:
/// the place a write to the path really lands. Components that do not exist yet are taken as they are.
/// </summary>
internal static class RealPath
{
    // As the operating systems do, give up on a path that passes through this many links: there is a loop.
    private const int MaxLinks = 40;

    private static readonly char[] Separators = ['/', Path.DirectorySeparatorChar];

    /// <exception cref="IOException">The links along the path form a loop.</exception>
    public static string Of(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        Push(pending, full[current.Length..]);
        int links = 0;
        while (pending.TryPop(out string? segment))
        {
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            string next = Path.Join(current, segment);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException($"{path} passes through more than {MaxLinks} links");
            }

            // A link's target replaces it: an absolute one starts again from its root, a relative one from the
            // link's folder, and whatever the target passes through is followed in turn.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }

            Push(pending, target);
        }

        return current;
    }

    /// <summary>
    /// Whether <paramref name="path"/> is <paramref name="folder"/> or lies below it, compared as written: both are full
    /// paths, real ones where links matter, and only the folder may end in a separator.
    /// </summary>
    public static bool IsWithin(string path, string folder)
    {
        string trimmed = Path.TrimEndingDirectorySeparator(folder);
        return path == trimmed || path.StartsWith(trimmed + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static void Push(Stack<string> pending, string relative)
    {
        string[] segments = relative.Split(Separators);
        for (int i = segments.Length - 1; i >= 0; i--)
        {
            pending.Push(segments[i]);
        }
    }
}
