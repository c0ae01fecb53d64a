/*
 * Runs the content builder on a small source tree in a temporary folder and checks what it writes,
 * what it refuses and how its command line behaves. xUnit makes a new instance for each test case,
 * so the constructor puts a fresh password and iv into the process-wide settings and writes the
 * source, and Dispose resets the settings and deletes the folder. Tests change the source through
 * Write or Spoil, call ContentBuild.Run, usually by way of Build, and read the output back through
 * the bundle and decryption classes. Called directly, the builder reports a refusal as a
 * BuildException.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Gale;

namespace EndToEnd.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// A 2x2 picture: the width and height fields after IHDR both read 00000002, and the loaded
    /// texture must report that height.
    /// </summary>
    private static readonly byte[] Png = Convert.FromHexString(
        "89504e470d0a1a0a0000000d494844520000000200000002080600000072b60d24000000124944415478da63f8cfc00042400c24402c0043ce07f9e906d5190000000049454e44ae426082");

    private readonly string scratch = Directory.CreateTempSubdirectory("builder").FullName;
    private readonly string password = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 12);
    /// <summary>
    /// 32 hex digits make the 16 bytes that an encrypted script is expected to begin with.
    /// </summary>
    private readonly string iv = RandomNumberGenerator.GetHexString(32, lowercase: true);

    public ContentBuilderTests()
    {
        Settings.Current = new Settings { ["scriptPassword"] = password, ["scriptIv"] = iv };
        // Comes after the settings are swapped, so that the reload picks up this case's iv and not
        // the previous one's.
        AESEncryptionAlgorithm.ReloadIv();
        WriteSource();
    }

    public void Dispose()
    {
        Settings.Current = new Settings();
        // Without this reset, later tests in the same process would start with this case's
        // password and iv.
        AESEncryptionAlgorithm.ReloadIv();
        Directory.Delete(scratch, true);
    }

    private string Src => scratch + "/src";

    private string Out => scratch + "/out";

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(scratch, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Yields five listed files: two scripts, the bundles ui and common, and Android with the
    /// manifest. bundles.json makes ui depend on common, the non-ASCII character in main.js shows
    /// whether UTF-8 text survives encryption, and README.md lies outside Script and bundles, so it
    /// must not reach the output.
    /// </summary>
    private void WriteSource()
    {
        Write("src/Script/main.js", "module.exports = { main: function () { console.log('主'); } };");
        Write("src/Script/lib/util.js", "exports.x = 1;");
        Write("src/bundles/ui/logo.png", Png);
        Write("src/bundles/ui/text/hello.txt", "hello");
        Write("src/bundles/common/palette.txt", "p");
        Write("src/bundles.json", "{\"ui\": [\"common\"]}");
        Write("src/README.md", "not content");
    }

    /// <summary>Puts a fault that the builder refuses into the source.</summary>
    private void Spoil(string fault)
    {
        switch (fault)
        {
            case "script link leaving the source":
                Write("secret.txt", "outside");
                File.CreateSymbolicLink(Src + "/Script/evil.js", scratch + "/secret.txt");
                break;
            case "folder link":
                Directory.CreateDirectory(scratch + "/elsewhere");
                Directory.CreateSymbolicLink(Src + "/Script/more", scratch + "/elsewhere");
                break;
            case "upper-case bundle":
                Write("src/bundles/Big/x.txt", "x");
                break;
            case "dependency without a folder":
                Write("src/bundles.json", "{\"ui\": [\"missing\"]}");
                break;
            case "bundles.json that is not JSON":
                Write("src/bundles.json", "{");
                break;
            case "damaged image":
                // 30 bytes hold the 8-byte signature, 8 bytes of chunk length and type, the 13
                // bytes of IHDR data and one byte of its checksum, so the picture breaks off
                // before any pixel data.
                Write("src/bundles/ui/broken.png", Png[..30]);
                break;
            case "bar in a file name":
                // The bar separates name and digest in files.txt, so a|b.js would be read back as
                // a file named a.
                Write("src/Script/a|b.js", "x");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault");
        }
    }

    /// <summary>
    /// Run returns the lines of the list, each a name, a bar and a digest; its progress text is
    /// dropped.
    /// </summary>
    private string[] Build() => ContentBuild.Run(Src, Out, password, TextWriter.Null);

    [Fact]
    public void The_output_decrypts_loads_and_is_listed_with_the_digest_of_every_file()
    {
        Build();

        string list = File.ReadAllText(Out + "/files.txt");
        string[] lines = list.Split('\n');
        // The list ends with a line feed, so the split leaves one empty piece after the last
        // entry, which is cut off before the entries are counted.
        Assert.Equal("", lines[^1]);
        string[] entries = lines[..^1];
        // Ordinal order puts capitals first, so Android and Script precede common and ui whatever
        // the machine's culture.
        Assert.Equal(["Android", "Script/lib/util.js", "Script/main.js", "common.vorla3d", "ui.vorla3d"], entries.Select(l => l.Split('|')[0]));
        Assert.Equal(entries.Order(StringComparer.Ordinal), entries);
        Assert.All(entries, l =>
        {
            string[] parts = l.Split('|');
            // The digest is taken of the built file, so for a script it covers the encrypted bytes
            // and not the source text.
            Assert.Equal(Util.FileMD5(Out + "/" + parts[0]), parts[1]);
        });
        // Besides the listed files: the list and the builder's marker.
        Assert.Equal(entries.Length + 2, Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Length);
        Assert.True(File.Exists(Out + "/.contentbuilder"));

        byte[] script = File.ReadAllBytes(Out + "/Script/main.js");
        // The iv stands unencrypted in the first 16 bytes, and Decrypt below is given the whole
        // file, these bytes included.
        Assert.Equal(Convert.FromHexString(iv), script[..16]);
        Assert.Equal(File.ReadAllText(Src + "/Script/main.js"), Encoding.UTF8.GetString(new AESEncryptionAlgorithm().Decrypt(script, password, 4096)));

        AssetBundle ui = AssetBundle.LoadFromMemory(File.ReadAllBytes(Out + "/ui.vorla3d"))!;
        Assert.Equal(2, ui.LoadAsset<Texture2D>("logo")!.Height);
        Assert.Equal("hello", ui.LoadAsset<TextAsset>("text/hello.txt")!.Text);
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(File.ReadAllBytes(Out + "/Android"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // bundles.json says just common; the manifest must give the name of the built file.
        Assert.Equal(["common.vorla3d"], manifest.GetAllDependencies("ui.vorla3d"));

        // Rebuilding unchanged content gives the same list, so a server built twice offers no update.
        Build();
        // This holds because both runs use the same iv, which is part of each script's bytes and
        // therefore of its digest.
        Assert.Equal(list, File.ReadAllText(Out + "/files.txt"));
    }

    [Fact]
    public void A_source_over_a_base_replaces_the_files_it_holds_and_takes_the_rest_from_the_base()
    {
        // A 3x1 picture, where the base's logo is 2x2.
        byte[] wide = Convert.FromHexString(
            "89504e470d0a1a0a0000000d49484452000000030000000108060000001be014b4000000124944415478da63f8cfc0f01f0c19feff070023e905fb8ae74f9e0000000049454e44ae426082");
        Write("variant/Script/main.js", "module.exports = { main: function () {} };");
        Write("variant/Script/extra.js", "exports.y = 2;");
        Write("variant/bundles/ui/logo.png", wide);
        Build();
        // Kept to compare whole lines, name and digest together, with the merged build further
        // down. Android is expected to match as well, because the variant changes neither the
        // bundle names nor their dependencies.
        string[] plain = File.ReadAllLines(Out + "/files.txt");

        string[] lines = ContentBuild.Run(scratch + "/variant", scratch + "/over", password, TextWriter.Null, Src);

        Assert.Equal(["Android", "Script/extra.js", "Script/lib/util.js", "Script/main.js", "common.vorla3d", "ui.vorla3d"], lines.Select(l => l.Split('|')[0]));
        string Decrypted(string path) => Encoding.UTF8.GetString(new AESEncryptionAlgorithm().Decrypt(File.ReadAllBytes(scratch + "/over/" + path), password, 4096));
        Assert.Equal("module.exports = { main: function () {} };", Decrypted("Script/main.js"));
        Assert.Equal("exports.x = 1;", Decrypted("Script/lib/util.js"));
        AssetBundle ui = AssetBundle.LoadFromMemory(File.ReadAllBytes(scratch + "/over/ui.vorla3d"))!;
        // Width 3 comes from the variant and the text below from the base, within one bundle: the
        // merge goes file by file, so a bundle folder in the variant does not hide the base's.
        Assert.Equal(3, ui.LoadAsset<Texture2D>("logo")!.Width);
        Assert.Equal("hello", ui.LoadAsset<TextAsset>("text/hello.txt")!.Text);

        // What the variant does not touch is the same file, so an update from one to the other fetches only the rest.
        Assert.Equal(["Android", "Script/lib/util.js", "common.vorla3d"], lines.Intersect(plain).Select(l => l.Split('|')[0]));
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(File.ReadAllBytes(scratch + "/over/Android"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["common.vorla3d"], manifest.GetAllDependencies("ui.vorla3d"));

        // The output lies inside the base here, not inside the variant: the base counts as source
        // for this rule too.
        var e = Assert.Throws<BuildException>(() => ContentBuild.Run(scratch + "/variant", Src + "/bundles/out", password, TextWriter.Null, Src));
        Assert.Contains("apart from the source", e.Message);
    }

    /// <summary>
    /// The second value must occur in the message, so a refusal for some other reason does not
    /// pass.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "script link leaving the source", "outside" },
        { "folder link", "link to a folder" },
        { "output inside the source", "apart from the source" },
        { "upper-case bundle", "lower case" },
        { "dependency without a folder", "'missing'" },
        { "bar in a file name", "a|b.js" },
        { "short password", "12 characters" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_source_or_output_that_would_go_wrong_is_refused_with_a_message_naming_it(string fault, string named)
    {
        string output = Out;
        string pw = password;
        switch (fault)
        {
            case "output inside the source":
                output = Src + "/Script/out";
                break;
            case "short password":
                pw = "short";
                break;
            default:
                Spoil(fault);
                break;
        }

        var e = Assert.Throws<BuildException>(() => ContentBuild.Run(Src, output, pw, TextWriter.Null));
        Assert.Contains(named, e.Message);
        Assert.False(File.Exists(output + "/files.txt"));
    }

    /// <summary>
    /// In each case thesis.txt is a file the builder did not write. The mere presence of a
    /// files.txt must not be enough for the folder to be cleared.
    /// </summary>
    [Theory]
    [InlineData("a user's files and no list")]
    [InlineData("a list beside a user's files")]
    [InlineData("an earlier output with a file added")]
    [InlineData("a list that is not one")]
    public void An_output_folder_holding_anything_the_builder_did_not_write_is_left_alone(string what)
    {
        switch (what)
        {
            case "a user's files and no list":
                Write("out/Documents/thesis.txt", "years of work");
                break;
            case "a list beside a user's files":
                Write("out/files.txt", "notes\n");
                Write("out/Documents/thesis.txt", "years of work");
                break;
            case "an earlier output with a file added":
                // The marker and a valid list are both present here, so the one added file alone
                // has to cause the refusal.
                Build();
                Write("out/Documents/thesis.txt", "years of work");
                break;
            default:
                // The line names the very file that is there but has no bar and no digest, so it
                // does not show that the builder wrote it.
                Write("out/files.txt", "Documents/thesis.txt\n");
                Write("out/Documents/thesis.txt", "years of work");
                break;
        }

        string[] before = Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Order().ToArray();

        var e = Assert.Throws<BuildException>(Build);

        Assert.Contains(Path.GetFullPath(Out) + " is left alone", e.Message);
        Assert.Equal("years of work", File.ReadAllText(Out + "/Documents/thesis.txt"));
        Assert.Equal(before, Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void An_earlier_output_is_replaced_whole_and_nothing_is_left_beside_it()
    {
        Build();
        // One script goes and another comes: a build that merely copied over the old output would
        // leave util.js behind.
        File.Delete(Src + "/Script/lib/util.js");
        Write("src/Script/added.js", "exports.y = 2;");

        Build();

        Assert.True(File.Exists(Out + "/Script/added.js"));
        Assert.False(File.Exists(Out + "/Script/lib/util.js"));
        Assert.Equal(["out", "src"], Directory.GetFileSystemEntries(scratch).Select(Path.GetFileName).Where(n => n != "secret.txt").Order());
    }

    [Theory]
    [InlineData("upper-case bundle")]
    [InlineData("bundles.json that is not JSON")]
    [InlineData("damaged image")]
    [InlineData("bar in a file name")]
    public void A_failed_build_keeps_the_previous_output_and_the_next_good_build_runs(string fault)
    {
        Build();
        string list = File.ReadAllText(Out + "/files.txt");
        string[] before = Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Order().ToArray();
        Spoil(fault);

        Assert.Throws<BuildException>(Build);

        Assert.Equal(list, File.ReadAllText(Out + "/files.txt"));
        Assert.Equal(before, Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Order());
        Assert.Equal(["out", "src"], Directory.GetFileSystemEntries(scratch).Select(Path.GetFileName).Order());

        // WriteSource overwrites just its own files, so a stray Big folder or a|b.js would survive
        // it; the source is therefore deleted first.
        Directory.Delete(Src, true);
        WriteSource();
        Build();
        Assert.Equal(list, File.ReadAllText(Out + "/files.txt"));
    }

    [Fact]
    public void The_program_builds_from_options_never_prints_the_secrets_and_fails_with_a_clear_code()
    {
        TextWriter stdout = Console.Out;
        TextWriter stderr = Console.Error;
        var captured = new StringWriter();
        // Both streams go to one writer, so the search for the secrets below covers error output
        // as well.
        Console.SetOut(captured);
        Console.SetError(captured);
        try
        {
            Assert.Equal(0, Program.Main(["--help"]));
            Assert.Contains("--source DIR --output DIR", captured.ToString());

            // Exit code 2 answers wrong options, here a missing --output; code 1 answers a build
            // that fails, here because the source folder is absent.
            Assert.Equal(2, Program.Main(["--source", Src]));
            Assert.Equal(1, Program.Main(["--source", scratch + "/absent", "--output", Out, "--scriptPassword", password, "--scriptIv", iv]));
            Assert.Contains("absent", captured.ToString());

            AESEncryptionAlgorithm.ReloadIv();
            Assert.Equal(0, Program.Main(["--source", Src, "--output", Out, "--scriptPassword", password, "--scriptIv", iv]));
            Assert.Contains("files.txt (5 files)", captured.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }

        Assert.DoesNotContain(password, captured.ToString());
        // Hex digits can be printed in either case, so the iv is looked for without regard to
        // case.
        Assert.DoesNotContain(iv, captured.ToString(), StringComparison.OrdinalIgnoreCase);
    }
}
