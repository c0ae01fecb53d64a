namespace ContentBuilder;

/// <summary>
/// The files of a content source folder, each with its path relative to the folder ("/" between segments). A
/// source may lie over a base folder: then a file of the source replaces the base's file of the same path, and
/// the base's other files are taken as they are, so a variant of the content holds only what differs. Nothing
/// reached through it may lie outside its folders: a link whose target leaves them, or a link to a folder, fails
/// the build with the link's path.
/// </summary>
internal sealed class SourceTree
{
    // The source first, then its base: the first folder that has a path wins.
    private readonly string[] roots;

    private SourceTree(string[] roots)
    {
        this.roots = roots;
    }

    /// <summary>The source folder, and its base when it has one, for messages.</summary>
    public string Folders => string.Join(" over the base ", roots);

    /// <summary>The tree of <paramref name="folder"/>, over <paramref name="baseFolder"/> when one is given.</summary>
    public static SourceTree Open(string folder, string? baseFolder = null)
        => new(baseFolder is null ? [RootOf(folder, "source")] : [RootOf(folder, "source"), RootOf(baseFolder, "base")]);

    /// <summary>Whether the folder <paramref name="relative"/> exists in the source or its base, refusing a link there.</summary>
    public bool HasFolder(string relative) => roots.Any(r => IsFolder(r, relative));

    /// <summary>The folders directly below <paramref name="relative"/>, in ordinal order of their names.</summary>
    public string[] FoldersIn(string relative)
        => roots.Where(r => IsFolder(r, relative))
            .SelectMany(r => new DirectoryInfo(Path.Combine(r, relative)).EnumerateDirectories())
            .Select(d => d.LinkTarget is null ? d.Name : throw LinkedFolder(d))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>Every file below the folder <paramref name="relative"/>, in ordinal order of their relative paths.</summary>
    public (string Relative, string FullPath)[] FilesUnder(string relative)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string root in roots.Where(r => IsFolder(r, relative)))
        {
            Walk(root, new DirectoryInfo(Path.Combine(root, relative)), found);
        }

        return found.Select(f => (f.Key, f.Value)).OrderBy(f => f.Key, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The full path of the file at <paramref name="relative"/> in the source, else in its base; null when neither has it.</summary>
    public string? FindFile(string relative)
    {
        foreach (string root in roots)
        {
            string path = Path.Combine(root, relative);
            if (File.Exists(path))
            {
                string real = new FileInfo(path).ResolveLinkTarget(true)?.FullName ?? path;
                return IsInside(root, real) ? path : throw new BuildException($"{path} leads outside the source folder {root}");
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="folder"/> is one of the tree's folders, inside one or holds one.</summary>
    public bool Overlaps(string folder)
        => folder.Length == 0 || roots.Any(r => folder == r || IsInside(r, folder)
            || (r + Path.DirectorySeparatorChar).StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    private static string RootOf(string folder, string role)
    {
        var dir = new DirectoryInfo(Path.GetFullPath(folder));
        if (!dir.Exists)
        {
            throw new BuildException($"the {role} folder {dir.FullName} does not exist");
        }

        string root = dir.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? dir.FullName;
        return Path.TrimEndingDirectorySeparator(root);
    }

    private static bool IsFolder(string root, string relative)
    {
        var dir = new DirectoryInfo(Path.Combine(root, relative));
        if (dir.LinkTarget is not null)
        {
            throw LinkedFolder(dir);
        }

        return dir.Exists;
    }

    private static BuildException LinkedFolder(DirectoryInfo dir) => new($"{dir.FullName} is a link to a folder; links to folders are not followed");

    private static void Walk(string root, DirectoryInfo dir, Dictionary<string, string> found)
    {
        foreach (FileSystemInfo entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub)
            {
                if (sub.LinkTarget is not null)
                {
                    throw LinkedFolder(sub);
                }

                Walk(root, sub, found);
                continue;
            }

            string real = entry.LinkTarget is null
                ? entry.FullName
                : entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? entry.FullName;
            if (!IsInside(root, real))
            {
                throw new BuildException($"{entry.FullName} leads to {real}, outside the source folder {root}");
            }

            found.TryAdd(Path.GetRelativePath(root, entry.FullName).Replace('\\', '/'), real);
        }
    }

    private static bool IsInside(string root, string fullPath)
        => Path.GetFullPath(fullPath).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
