using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Gale;

namespace ContentBuilder;

/// <summary>
/// Turns a content source folder into a content root.
/// Source: "Script/**" (plain scripts), "bundles/NAME/**" (the assets of bundle NAME; PNG and JPEG files become
/// textures) and an optional "bundles.json" naming each bundle's dependencies: <c>{"ui": ["common"]}</c>.
/// Output: the scripts encrypted under "Script/", "NAME.vorla3d" per bundle, the manifest bundle "Android",
/// "files.txt" and the builder's marker, all written to a folder beside the output that takes its place once complete.
/// A source built over a base folder holds only what differs from it: its files replace the base's files of the same
/// path (see <see cref="SourceTree"/>).
/// </summary>
public static class ContentBuild
{
    public const string ManifestName = "Android";
    public const string ListName = "files.txt";
    public const string BundleExtension = ".vorla3d";
    public const int PasswordLength = 12;

    private const int CopyBufferSize = 4096;

    /// <summary>
    /// Builds the content root from <paramref name="sourceFolder"/>, laid over <paramref name="baseFolder"/> when one
    /// is given; the IV comes from the cipher's setting. Returns the lines of files.txt.
    /// </summary>
    /// <exception cref="BuildException">Anything in the source, the output or the settings that stops the build.</exception>
    public static string[] Run(string sourceFolder, string outputFolder, string password, TextWriter progress, string? baseFolder = null)
    {
        if (password.Length != PasswordLength)
        {
            throw new BuildException($"the setting 'scriptPassword' must be {PasswordLength} characters long, not {password.Length}");
        }

        try
        {
            _ = AESEncryptionAlgorithm.Iv;
        }
        catch (InvalidOperationException e)
        {
            throw new BuildException(e.Message);
        }

        SourceTree source = SourceTree.Open(sourceFolder, baseFolder);
        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        CheckApart(source, output);
        OutputFolder.CheckReplaceable(output);

        // The whole source is checked before anything is written, and the build goes to a folder of its own: a
        // mistake in the content leaves the previous output as it was, for the next build to replace.
        (string Listed, string FullPath)[] scripts = source.HasFolder("Script")
            ? source.FilesUnder("Script").Select(f => (CheckListable(f.Relative), f.FullPath)).ToArray()
            : [];
        Dictionary<string, string[]> dependencies = ReadBundleList(source);
        var bundles = dependencies.Keys.ToDictionary(
            name => CheckListable(name + BundleExtension),
            name => source.FilesUnder("bundles/" + name).Select(f => (Asset: f.Relative["bundles/".Length..][(name.Length + 1)..], f.Relative, f.FullPath)).ToArray());

        string staging = OutputFolder.Stage(output);
        string[] lines;
        try
        {
            var cipher = new AESEncryptionAlgorithm();
            foreach ((string listed, string full) in scripts)
            {
                Write(staging, listed, cipher.Encrypt(File.ReadAllBytes(full), password, CopyBufferSize));
                progress.WriteLine($"script  {listed}");
            }

            foreach ((string name, string[] deps) in dependencies)
            {
                var writer = new BundleWriter(name + BundleExtension);
                foreach ((string asset, string relative, string full) in bundles[name + BundleExtension])
                {
                    try
                    {
                        writer.AddFile(asset, full);
                    }
                    catch (InvalidDataException e)
                    {
                        throw new BuildException($"{relative}: {e.Message}");
                    }
                }

                Write(staging, name + BundleExtension, writer.ToArray());
                string after = deps.Length == 0 ? "" : ", after " + string.Join(", ", deps.Select(d => d + BundleExtension));
                progress.WriteLine($"bundle  {name}{BundleExtension} ({writer.AssetNames.Count} assets{after})");
            }

            Write(staging, ManifestName, BundleWriter.BuildManifestBundle(
                ManifestName,
                dependencies.ToDictionary(d => d.Key + BundleExtension, d => (IReadOnlyList<string>)d.Value.Select(x => x + BundleExtension).ToArray())));
            progress.WriteLine($"manifest {ManifestName} ({dependencies.Count} bundles)");

            lines = ListOf(staging);
            File.WriteAllText(Path.Combine(staging, ListName), string.Concat(lines.Select(l => l + "\n")), new UTF8Encoding(false));
            OutputFolder.Mark(staging);
            OutputFolder.Swap(staging, output);
        }
        catch
        {
            OutputFolder.Abandon(staging);
            throw;
        }

        progress.WriteLine($"list    {ListName} ({lines.Length} files) -> {output}");
        return lines;
    }

    /// <summary>"path|md5" for every file of the root but the list and the marker, in ordinal order of the paths.</summary>
    public static string[] ListOf(string root)
        => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => p is not (ListName or OutputFolder.MarkerName))
            .Order(StringComparer.Ordinal)
            .Select(p => p + "|" + Md5(Path.Combine(root, p)))
            .ToArray();

    /// <summary>The MD5 of a file as its list line gives it: 32 lowercase hexadecimal digits.</summary>
    internal static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));

    /// <summary>The output may neither be nor hold nor lie inside the source folder or its base.</summary>
    private static void CheckApart(SourceTree source, string output)
    {
        if (source.Overlaps(output))
        {
            throw new BuildException($"the output folder {output} must lie apart from the source folder {source.Folders}");
        }
    }

    /// <summary>Every bundle folder with its dependencies (folder names, checked), in ordinal order of the names.</summary>
    private static Dictionary<string, string[]> ReadBundleList(SourceTree source)
    {
        string[] folders = source.HasFolder("bundles") ? source.FoldersIn("bundles") : [];
        var result = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string name in folders)
        {
            CheckBundleName(name, "bundles/" + name);
            result[name] = [];
        }

        if (source.FindFile("bundles.json") is { } listFile)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(listFile));
            }
            catch (JsonException e)
            {
                throw new BuildException($"bundles.json is not valid JSON: {e.Message}");
            }

            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new BuildException("bundles.json must hold an object: bundle name -> list of the bundles it depends on");
                }

                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (!result.ContainsKey(p.Name))
                    {
                        throw new BuildException($"bundles.json names the bundle '{p.Name}', but there is no folder bundles/{p.Name}");
                    }

                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw new BuildException($"bundles.json: the dependencies of '{p.Name}' must be a list of bundle names");
                    }

                    result[p.Name] = p.Value.EnumerateArray().Select(d =>
                    {
                        string dep = d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new BuildException($"bundles.json: '{p.Name}' has a dependency that is not a name");
                        return result.ContainsKey(dep) ? dep : throw new BuildException($"bundles.json: '{p.Name}' depends on '{dep}', which has no folder bundles/{dep}");
                    }).ToArray();
                }
            }
        }

        return new Dictionary<string, string[]>(result, StringComparer.Ordinal);
    }

    /// <summary>The host looks bundles up by lower-cased name, so a name with capitals could never be loaded that way.</summary>
    private static void CheckBundleName(string name, string where)
    {
        if (name.Length == 0 || !string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal) || name.Any(c => c is '|' or ':' or '\\' or '\n' or '\r') || name is "." or "..")
        {
            throw new BuildException($"{where}: a bundle name is lower case, without '|', ':', '\\' or line breaks");
        }
    }

    /// <summary>A path the host's list accepts: relative, no ".." segment, nothing that breaks a "path|md5" line.</summary>
    private static string CheckListable(string relative)
    {
        if (relative.Length == 0 || relative[0] == '/' || relative.Split('/').Any(s => s is "" or "..")
            || relative.Any(c => c is '|' or ':' or '\\' or '\n' or '\r'))
        {
            throw new BuildException($"{relative}: a content path is relative, without '..' segments, '|', ':', '\\' or line breaks");
        }

        return relative;
    }

    private static void Write(string output, string relative, byte[] bytes)
    {
        string path = Path.GetFullPath(Path.Combine(output, relative));
        if (!path.StartsWith(output + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new BuildException($"{relative} would be written outside the output folder {output}");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
