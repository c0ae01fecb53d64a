namespace ContentBuilder;

/// <summary>
/// The files of a content source folder, each with its path relative to the folder ("/" between segments).
/// Nothing reached through it may lie outside the folder: a link whose target leaves it, or a link to a folder,
/// fails the build with the link's path.
/// </summary>
internal sealed class SourceTree
{
    private SourceTree(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public static SourceTree Open(string folder)
    {
        var dir = new DirectoryInfo(Path.GetFullPath(folder));
        if (!dir.Exists)
        {
            throw new BuildException($"the source folder {dir.FullName} does not exist");
        }

        string root = dir.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? dir.FullName;
        return new SourceTree(Path.TrimEndingDirectorySeparator(root));
    }

    /// <summary>Whether the folder <paramref name="relative"/> exists, refusing a link there.</summary>
    public bool HasFolder(string relative)
    {
        var dir = new DirectoryInfo(Path.Combine(Root, relative));
        if (dir.LinkTarget is not null)
        {
            throw new BuildException($"{dir.FullName} is a link to a folder; links to folders are not followed");
        }

        return dir.Exists;
    }

    /// <summary>The folders directly below <paramref name="relative"/>, in ordinal order of their names.</summary>
    public string[] FoldersIn(string relative)
    {
        var dir = new DirectoryInfo(Path.Combine(Root, relative));
        return dir.EnumerateDirectories()
            .Select(d => d.LinkTarget is null ? d.Name : throw new BuildException($"{d.FullName} is a link to a folder; links to folders are not followed"))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Every file below the folder <paramref name="relative"/>, in ordinal order of their relative paths.</summary>
    public (string Relative, string FullPath)[] FilesUnder(string relative)
    {
        var found = new List<(string, string)>();
        Walk(new DirectoryInfo(Path.Combine(Root, relative)), found);
        return found.OrderBy(f => f.Item1, StringComparer.Ordinal).ToArray();
    }

    private void Walk(DirectoryInfo dir, List<(string, string)> found)
    {
        foreach (FileSystemInfo entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub)
            {
                if (sub.LinkTarget is not null)
                {
                    throw new BuildException($"{sub.FullName} is a link to a folder; links to folders are not followed");
                }

                Walk(sub, found);
                continue;
            }

            string real = entry.LinkTarget is null
                ? entry.FullName
                : entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? entry.FullName;
            if (!IsInside(real))
            {
                throw new BuildException($"{entry.FullName} leads to {real}, outside the source folder {Root}");
            }

            found.Add((Path.GetRelativePath(Root, entry.FullName).Replace('\\', '/'), real));
        }
    }

    public bool IsInside(string fullPath)
        => Path.GetFullPath(fullPath).StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
