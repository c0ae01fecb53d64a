using System.Text;
using ContentBuilder;
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// The sample content as a device's first run meets it: the packaged content built from the sources under the
/// packaged assets path, an empty device folder, and the server's content (the sources' server variant built over
/// them) for the content server to hand out; built with a password and an IV of the test's own.
/// </summary>
public abstract class SampleContent : EncryptedContentHarness
{
    public static readonly string ContentSource = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));

    protected SampleContent()
    {
        Application.PersistentDataPath = Scratch + "/device";
        ContentBuild.Run(ContentSource, Packaged + "/Android", Password, TextWriter.Null);
    }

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
            CopyFolder(ContentSource + "/server", variant);
            foreach ((string path, string text) in changes)
            {
                WriteFile(Path.Combine(variant, path), Encoding.UTF8.GetBytes(text));
            }
        }

        ContentBuild.Run(variant, ServerRoot, Password, TextWriter.Null, ContentSource);
    }
}
