using System.Security.Cryptography;
using ContentBuilder;
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// The sample content as a device's first run meets it: the packaged content built from the sources under the
/// packaged assets path, an empty device folder, and the server's content (the sources' server variant built over
/// them) for the content server to hand out; built with a password and an IV of the test's own.
/// </summary>
public abstract class SampleContent : HostHarness
{
    public static readonly string ContentSource = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));

    private readonly string password = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 12);

    protected SampleContent()
    {
        Settings.Current = new Settings
        {
            ["scriptPassword"] = password,
            ["scriptIv"] = RandomNumberGenerator.GetHexString(32, lowercase: true),
        };
        AESEncryptionAlgorithm.ReloadIv();
        Application.Platform = RuntimePlatform.Android;
        Application.StreamingAssetsPath = Scratch + "/packaged";
        Application.PersistentDataPath = Scratch + "/device";
        ContentBuild.Run(ContentSource, Scratch + "/packaged/Android", password, TextWriter.Null);
    }

    /// <summary>The content root the content server hands out, once <see cref="BuildServerContent"/> has run.</summary>
    protected string ServerRoot => Scratch + "/server";

    /// <summary>
    /// Builds the server's content: the sources' server variant over the packaged sources, with the files of
    /// <paramref name="changes"/> (path below the content folder, text) over both.
    /// </summary>
    protected void BuildServerContent(IReadOnlyDictionary<string, string>? changes = null)
    {
        string variant = ContentSource + "/server";
        if (changes is not null)
        {
            variant = Scratch + "/variant";
            foreach (string file in Directory.GetFiles(ContentSource + "/server", "*", SearchOption.AllDirectories))
            {
                Copy(file, Path.Combine(variant, Path.GetRelativePath(ContentSource + "/server", file)));
            }

            foreach ((string path, string text) in changes)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(variant, path))!);
                File.WriteAllText(Path.Combine(variant, path), text);
            }
        }

        ContentBuild.Run(variant, ServerRoot, password, TextWriter.Null, ContentSource);
    }

    public override void Dispose()
    {
        base.Dispose();
        AESEncryptionAlgorithm.ReloadIv();
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
