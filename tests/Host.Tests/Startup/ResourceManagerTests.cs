/*
 * Checks how ResourceManager finds, caches and links bundles, using real bundle files written to a
 * temporary folder. The constructor points the process-wide paths and log sinks at private ones,
 * and Dispose resets them. A test writes its bundles, with or without a manifest, calls OnInit and
 * then loads. Several tests delete a bundle's file after its first load: a later load that still
 * succeeds can then only have come from the cache, since a missing file raises
 * FileNotFoundException.
 */
using Gale;
using Host.Tests.Framework;

namespace Host.Tests.Startup;

/// <summary>Bundles in the desktop's content root under a private persistent-data folder.</summary>
public sealed class ResourceManagerTests : BusFixture
{
    private const string NoManifest = "Manifest没有正常加载,无法读取依赖包.";

    /// <summary>
    /// Backslashes are replaced because the damaged-manifest test searches the log for a path
    /// joined with a forward slash.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("bundles").FullName.Replace('\\', '/');
    private readonly RecordingSink log = new();
    private readonly ResourceManager manager;

    public ResourceManagerTests()
    {
        // The persistent path is set before Define.DataPath is used, as the content root lies
        // under it, and the sink is in place before the manager can log.
        Application.ResetForTests();
        Application.PersistentDataPath = root;
        Directory.CreateDirectory(Define.DataPath);
        Log.SetSinks(log);
        manager = new GameObject("GameManager").AddComponent<ResourceManager>();
    }

    public override void Dispose()
    {
        // The sinks are shared by the whole process, so later tests would otherwise keep writing
        // to this test's log.
        Log.SetSinks(new ConsoleLogSink());
        Application.ResetForTests();
        Directory.Delete(root, true);
        base.Dispose();
    }

    /// <summary>
    /// The asset is stored as note.txt, and the tests ask for it as "note", without the extension.
    /// </summary>
    private static void Bundle(string name, string text)
        => new BundleWriter(name).AddText("note.txt", text).Save(Path.Combine(Define.DataPath, name + ".vorla3d"));

    /// <summary>
    /// Writes the manifest as a bundle named Android and adds the extension on both sides: ("ui",
    /// ["common"]) becomes ui.vorla3d depending on common.vorla3d. A bundle listed twice makes
    /// ToDictionary throw.
    /// </summary>
    private static void Manifest(params (string Bundle, string[] Dependencies)[] entries)
        => File.WriteAllBytes(Path.Combine(Define.DataPath, "Android"), BundleWriter.BuildManifestBundle(
            "Android", entries.ToDictionary(e => e.Bundle + ".vorla3d", e => (IReadOnlyList<string>)e.Dependencies.Select(d => d + ".vorla3d").ToList())));

    private static void Remove(string name) => File.Delete(Path.Combine(Define.DataPath, name + ".vorla3d"));

    /// <summary>
    /// Matches the whole message, so an error line that merely contains the text is not counted.
    /// </summary>
    private int NoManifestLines => log.Lines.Count(l => l is (LogType.Error, NoManifest, _));

    [Fact]
    public void The_extension_is_added_once_and_the_second_name_is_served_from_the_cache()
    {
        Bundle("ui", "UI");
        Manifest(("ui", []));
        manager.OnInit();

        AssetBundle? first = manager.LoadAssetBundle("ui");
        // With the file gone, both spellings below must resolve to the one cached entry.
        Remove("ui");

        Assert.NotNull(first);
        Assert.Same(first, manager.LoadAssetBundle("ui.vorla3d"));
        Assert.Same(first, manager.LoadAssetBundle("ui"));
        Assert.Equal("UI", manager.LoadAsset<TextAsset>("ui", "note")!.Text);
    }

    [Fact]
    public void Dependencies_are_cached_before_the_bundle_and_stay_when_its_file_is_missing()
    {
        Bundle("common", "C");
        Manifest(("ui", ["common"]), ("common", []));
        manager.OnInit();

        // No file was written for ui, so its load fails, but only after common was loaded.
        // Removing common's file next shows that its entry outlived the failure.
        Assert.Throws<FileNotFoundException>(() => manager.LoadAssetBundle("ui"));
        Remove("common");

        Assert.Equal("C", manager.LoadAsset<TextAsset>("common", "note")!.Text);
        Assert.Equal(0, NoManifestLines);
    }

    [Fact]
    public void Upper_case_names_give_two_entries_one_lowered_by_LoadAsset_and_one_kept_by_LoadAssetBundle()
    {
        Bundle("ui", "lower");
        // These are two files only on a case-sensitive file system, which this test needs;
        // elsewhere the second would overwrite the first.
        Bundle("UI", "upper");
        manager.OnInit();

        Assert.Equal("lower", manager.LoadAsset<TextAsset>("UI", "note")!.Text);
        Assert.Equal("upper", manager.LoadAssetBundle("UI")!.LoadAsset<TextAsset>("note")!.Text);
        Assert.Equal("lower", ((TextAsset)manager.LoadResource("Ui.vorla3d", "note")!).Text);
    }

    [Fact]
    public void Without_a_manifest_every_new_bundle_reports_it_once_and_still_loads()
    {
        Bundle("ui", "UI");
        Bundle("common", "C");
        manager.OnInit();

        Assert.NotNull(manager.LoadAssetBundle("ui"));
        // Served from the cache, so the missing manifest is not reported again; the first load of
        // common below brings the count to 2.
        Assert.NotNull(manager.LoadAssetBundle("ui"));
        Assert.Equal(1, NoManifestLines);
        Assert.NotNull(manager.LoadAssetBundle("common"));
        Assert.Equal(2, NoManifestLines);
    }

    [Fact]
    public void A_dependency_cycle_ends_with_every_bundle_loaded_once()
    {
        Bundle("a", "A");
        Bundle("b", "B");
        Bundle("c", "C");
        // Loading a leads to b, then c, and c points back to both b and a, so the walk meets two
        // bundles whose loading has already begun.
        Manifest(("a", ["b"]), ("b", ["c"]), ("c", ["b", "a"]));
        manager.OnInit();

        // A second load of one name would collide in the cache; the call returning at all shows the cycle was cut.
        AssetBundle? a = manager.LoadAssetBundle("a");
        // With all three files gone, b and c can only come from the entries made while a was
        // loading.
        Remove("a");
        Remove("b");
        Remove("c");

        Assert.NotNull(a);
        Assert.Same(a, manager.LoadAssetBundle("a"));
        Assert.NotNull(manager.LoadAssetBundle("b"));
        Assert.NotNull(manager.LoadAssetBundle("c"));
    }

    [Fact]
    public void A_file_that_is_no_bundle_is_cached_as_none_and_its_assets_fail()
    {
        File.WriteAllText(Path.Combine(Define.DataPath, "broken.vorla3d"), "not a zip archive");
        manager.OnInit();

        Assert.Null(manager.LoadAssetBundle("broken"));
        // A null result is cached like a bundle: without that entry, the next load would raise
        // FileNotFoundException instead of returning null.
        Remove("broken");
        Assert.Null(manager.LoadAssetBundle("broken"));
        var e = Assert.Throws<InvalidOperationException>(() => manager.LoadAsset<TextAsset>("broken", "note"));
        Assert.Contains("'broken'", e.Message);
    }

    [Fact]
    public void A_load_before_OnInit_fails_and_a_later_OnInit_starts_an_empty_cache()
    {
        Bundle("ui", "first");
        Assert.Throws<InvalidOperationException>(() => manager.LoadAssetBundle("ui"));

        manager.OnInit();
        AssetBundle? first = manager.LoadAssetBundle("ui");
        // The file is still there, so the second load reads it again and gives a new object.
        manager.OnInit();

        Assert.NotSame(first, manager.LoadAssetBundle("ui"));
    }

    [Theory]
    [InlineData("not a bundle")]
    [InlineData("a damaged manifest asset")]
    [InlineData("a manifest asset that inflates past its cap")]
    public void A_damaged_manifest_bundle_is_reported_with_its_path_and_loads_go_on_without_dependencies(string damage)
    {
        Bundle("ui", "UI");
        // The first case is not an archive at all. The second is valid JSON with a number under
        // "bundles". The last is 2,097,152 zero bytes, which compress to a small entry and show
        // their size only when read.
        byte[] manifest = damage switch
        {
            "not a bundle" => "garbage"u8.ToArray(),
            "a damaged manifest asset" => WithManifestAsset("{\"bundles\": 7}"u8.ToArray()),
            _ => WithManifestAsset(new byte[2 << 20]),
        };
        File.WriteAllBytes(Path.Combine(Define.DataPath, "Android"), manifest);

        manager.OnInit();

        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains(Define.DataPath + "/Android"));
        Assert.NotNull(manager.LoadAssetBundle("ui"));
        Assert.Equal(1, NoManifestLines);
    }

    /// <summary>A manifest bundle whose manifest asset holds these bytes.</summary>
    private static byte[] WithManifestAsset(byte[] asset)
    {
        // Filled by Write rather than built over the array, because a MemoryStream over an array
        // cannot grow and the new asset may be larger.
        using var buffer = new MemoryStream();
        buffer.Write(BundleWriter.BuildManifestBundle("Android", new Dictionary<string, IReadOnlyList<string>>()));
        // In Update mode the archive is written back when it is disposed, so this block has to end
        // before the buffer is copied out.
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            // Single also checks the layout: it throws unless exactly one entry exists besides the
            // index. The name is read before Delete so that the new entry can take it.
            System.IO.Compression.ZipArchiveEntry entry = zip.Entries.Single(e => e.FullName != "bundle-index.json");
            string name = entry.FullName;
            entry.Delete();
            using Stream s = zip.CreateEntry(name).Open();
            s.Write(asset);
        }

        return buffer.ToArray();
    }
}
