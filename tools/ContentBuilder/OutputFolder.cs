using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The output folder, which the builder replaces only with a complete new content root and only where that destroys
/// nothing but its own earlier output. A build goes to a folder beside it; the old one is swapped out and removed
/// once the new one is whole, so a failed or interrupted build leaves the previous output as it was.
/// </summary>
internal static class OutputFolder
{
    /// <summary>Written into every output with the digest of its list; what is listed there is the builder's own.</summary>
    public const string MarkerName = ".contentbuilder";

    private const string MarkerText = "written by the content builder; files.txt md5 ";

    /// <summary>
    /// Refuses an output folder that holds anything the builder did not write: it must be absent, empty, or an
    /// earlier output, that is a list, the files it lists, and either the builder's marker for that list or digests
    /// that all match. A link anywhere in it makes it someone else's.
    /// </summary>
    public static void CheckReplaceable(string output)
    {
        if (!Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any())
        {
            return;
        }

        string list = Path.Combine(output, ContentBuild.ListName);
        if (!File.Exists(list))
        {
            throw NotOurs(output, $"it holds files but no {ContentBuild.ListName}");
        }

        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in ContentList.Lines(File.ReadAllText(list)))
        {
            string[] parts = line.Split('|');
            if (parts.Length < 2 || !listed.TryAdd(parts[0], parts[1]))
            {
                throw NotOurs(output, $"its {ContentBuild.ListName} is no content list");
            }
        }

        foreach (string file in Files(output, output))
        {
            string relative = Path.GetRelativePath(output, file).Replace('\\', '/');
            if (relative is not (ContentBuild.ListName or MarkerName) && !listed.ContainsKey(relative))
            {
                throw NotOurs(output, $"it holds {relative}, which its {ContentBuild.ListName} does not list");
            }
        }

        string marker = Path.Combine(output, MarkerName);
        bool marked = File.Exists(marker) && File.ReadAllText(marker) == MarkerFor(list);
        if (!marked && listed.Any(l => !File.Exists(Path.Combine(output, l.Key)) || ContentBuild.Md5(Path.Combine(output, l.Key)) != l.Value))
        {
            throw NotOurs(output, $"its files do not match its {ContentBuild.ListName} and it has no marker of the builder's");
        }
    }

    /// <summary>A new, empty folder beside the output, on the same file system, for the build to go to.</summary>
    public static string Stage(string output)
    {
        string staging = output + ".building-" + RandomNumberGenerator.GetHexString(8, lowercase: true);
        Directory.CreateDirectory(staging);
        return staging;
    }

    /// <summary>Marks a finished build as the builder's, with the digest of the list it wrote.</summary>
    public static void Mark(string staging)
        => File.WriteAllText(Path.Combine(staging, MarkerName), MarkerFor(Path.Combine(staging, ContentBuild.ListName)), new UTF8Encoding(false));

    /// <summary>Puts the finished build in the output's place; the earlier output is removed only once it is out of the way.</summary>
    public static void Swap(string staging, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(staging, output);
            return;
        }

        string old = output + ".old-" + RandomNumberGenerator.GetHexString(8, lowercase: true);
        Directory.Move(output, old);
        try
        {
            Directory.Move(staging, output);
        }
        catch
        {
            Directory.Move(old, output);
            throw;
        }

        Directory.Delete(old, true);
    }

    /// <summary>Removes a build that did not finish; the output was never touched.</summary>
    public static void Abandon(string staging)
    {
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }
    }

    private static IEnumerable<string> Files(string output, string folder)
    {
        foreach (FileSystemInfo entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0 }))
        {
            if (entry.LinkTarget is not null)
            {
                throw NotOurs(output, $"{entry.FullName} is a link, which the builder never writes");
            }

            if (entry is DirectoryInfo sub)
            {
                foreach (string file in Files(output, sub.FullName))
                {
                    yield return file;
                }
            }
            else
            {
                yield return entry.FullName;
            }
        }
    }

    private static string MarkerFor(string list) => MarkerText + ContentBuild.Md5(list) + "\n";

    private static BuildException NotOurs(string output, string why)
        => new($"the output folder {output} is left alone: {why}, so it may hold what the builder did not write");
}
