/*
 * Checks the bundle format from both ends: what BundleWriter packs must come back from AssetBundle
 * with the same names, order and content. Most tests start from SampleBundle, whose four assets
 * cover text, raw bytes, an image and a shared short name. Input the writer would not produce is
 * put together by Zip, which writes a hand-made index and entries. Bytes that are no bundle load
 * as null, while a bad asset inside a readable bundle throws only when that asset is loaded.
 */
using System.IO.Compression;
using System.Text;
using Gale;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : EngineFixture
{
    // 2x2: red, green / blue, half-transparent white.
    private static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];

    /// <summary>
    /// The tests depend on these details: the capital in Login.js, the non-ASCII title, a table
    /// holding all 256 byte values, which would not survive a trip through text, and two assets
    /// whose short name is logo. Each call builds the bundle anew, which lets the writer test
    /// compare two builds.
    /// </summary>
    private static byte[] SampleBundle() => new BundleWriter("ui/login.vorla3d")
        .AddText("assets/ui/Login.js", "export const title = \"登录\";")
        .AddBytes("assets/ui/table.bytes", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray())
        .AddTexture("assets/ui/logo.png", TinyPng.Encode(2, 2, Pixels))
        .AddText("assets/ui/logo.txt", "the logo's licence")
        .ToArray();

    [Fact]
    public void Round_trip_keeps_names_order_text_and_bytes()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle())!;

        Assert.Equal("ui/login.vorla3d", bundle.BundleName);
        Assert.Equal(["assets/ui/Login.js", "assets/ui/table.bytes", "assets/ui/logo.png", "assets/ui/logo.txt"], bundle.GetAllAssetNames());
        TextAsset script = bundle.LoadAsset<TextAsset>("assets/ui/Login.js")!;
        Assert.Equal("export const title = \"登录\";", script.Text);
        Assert.Equal("Login", script.Name);
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), bundle.LoadAsset<TextAsset>("table")!.Bytes);
    }

    [Theory]
    // Full names and file names without folder and extension, case ignored.
    [InlineData("assets/ui/login.js", typeof(TextAsset), "Login")]
    [InlineData("LOGIN", typeof(TextAsset), "Login")]
    // Two assets share the short name "logo": the requested type picks one.
    [InlineData("logo", typeof(Texture2D), "logo")]
    [InlineData("logo", typeof(TextAsset), "logo")]
    [InlineData("assets/ui/logo.txt", typeof(EngineObject), "logo")]
    [InlineData("assets/ui/logo.txt", typeof(Texture2D), null)]
    [InlineData("Login.js", typeof(TextAsset), null)]
    [InlineData("nothing", typeof(EngineObject), null)]
    public void Assets_are_found_by_name_and_type(string name, Type type, string? loadedName)
    {
        // A null loadedName means that nothing may be found. Login.js is such a case, being
        // neither the full name nor the short name, which has no extension. EngineObject as the
        // type accepts an asset of any kind.
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle())!;

        EngineObject? asset = bundle.LoadAsset(name, type);

        Assert.Equal(loadedName, asset?.Name);
        if (asset is not null)
        {
            Assert.IsAssignableFrom(type, asset);
        }
    }

    [Fact]
    public void Texture_decodes_to_rgba_without_a_window_and_loads_once()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle())!;

        Texture2D texture = bundle.LoadAsset<Texture2D>("assets/ui/logo.png")!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Pixels, texture.Pixels);
        Assert.Null(texture.GpuHandle);
        // Loaded by full name first and by short name now: both must lead to the one cached
        // texture.
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("logo"));
    }

    [Fact]
    public void Unload_destroys_loaded_assets_only_when_asked_and_ends_loading()
    {
        // Two separate bundles, so that destroying the assets of one cannot touch those of the
        // other.
        AssetBundle keep = AssetBundle.LoadFromMemory(SampleBundle())!;
        AssetBundle drop = AssetBundle.LoadFromMemory(SampleBundle())!;
        TextAsset kept = keep.LoadAsset<TextAsset>("Login")!;
        TextAsset dropped = drop.LoadAsset<TextAsset>("Login")!;

        keep.Unload(false);
        drop.Unload(true);

        Assert.True(EngineObject.IsAlive(kept));
        Assert.Equal("export const title = \"登录\";", kept.Text);
        Assert.False(EngineObject.IsAlive(dropped));
        // Unload(false) spares the assets already loaded, but the bundle itself is closed and its
        // error names it.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => keep.LoadAsset("Login"));
        Assert.Contains("ui/login.vorla3d", e.Message);
    }

    /// <summary>
    /// Each row breaks one thing and keeps the rest valid, so that the label tells which check
    /// failed. The rows for an unknown kind and a repeated name therefore do include the entry
    /// assets/a. The repeated names are a and A, since names are compared without case. The
    /// "random" bytes come from a formula and are the same in every run.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles()
    {
        byte[] valid = SampleBundle();
        return new()
        {
            { "empty", [] },
            { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3)).ToArray() },
            { "first half of a bundle", valid[..(valid.Length / 2)] },
            { "zip without an index", Zip(("readme.txt", "hi")) },
            { "index that is not JSON", Zip(("bundle-index.json", "{{{")) },
            { "index of another format", Zip(("bundle-index.json", """{"format":"other","version":1,"name":"x","assets":[]}""")) },
            { "index of a later version", Zip(("bundle-index.json", """{"format":"engine-bundle","version":2,"name":"x","assets":[]}""")) },
            { "asset without its entry", Zip(("bundle-index.json", """{"format":"engine-bundle","version":1,"name":"x","assets":[{"name":"a","kind":"text","entry":"assets/a"}]}""")) },
            { "unknown asset kind", Zip(("bundle-index.json", """{"format":"engine-bundle","version":1,"name":"x","assets":[{"name":"a","kind":"mesh","entry":"assets/a"}]}"""), ("assets/a", "")) },
            { "name given twice", Zip(("bundle-index.json", """{"format":"engine-bundle","version":1,"name":"x","assets":[{"name":"a","kind":"text","entry":"assets/a"},{"name":"A","kind":"text","entry":"assets/a"}]}"""), ("assets/a", "")) },
            { "wrong value kinds", Zip(("bundle-index.json", """{"format":"engine-bundle","version":1,"name":7,"assets":{}}""")) },
        };
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_load_as_null(string what, byte[] bytes)
        => Assert.True(AssetBundle.LoadFromMemory(bytes) is null, what);

    [Fact]
    public void Damaged_image_fails_the_build_and_a_damaged_stored_texture_fails_its_load_by_name()
    {
        byte[] png = TinyPng.Encode(2, 2, Pixels);
        // 30 bytes hold the 8-byte signature, the header chunk's length, type and 13 data bytes (8
        // + 4 + 4 + 13 = 29) and one byte of its checksum, so the image breaks off before any
        // pixel data.
        byte[] broken = png[..30];
        Assert.Throws<InvalidDataException>(() => new BundleWriter("b").AddTexture("bad.png", broken));

        // The writer refuses this image, so the bundle is zipped by hand. Latin1 maps each byte to
        // the character of the same value and Zip maps it back, which carries the binary data
        // through a string unchanged.
        byte[] bundleBytes = Zip(
            ("bundle-index.json", """{"format":"engine-bundle","version":1,"name":"b","assets":[{"name":"bad.png","kind":"texture","entry":"assets/bad.png"}]}"""),
            ("assets/bad.png", Encoding.Latin1.GetString(broken)));
        // Loading the bundle succeeds because images are decoded only when asked for. The failure
        // belongs to the LoadAsset call below.
        AssetBundle bundle = AssetBundle.LoadFromMemory(bundleBytes)!;
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Texture2D>("bad"));
        Assert.Contains("bad.png", e.Message);
    }

    /// <summary>
    /// Columns are fill, size, the bundleEntryMaxBytes setting (null leaves it unset) and the limit
    /// the error must name (null when the load must succeed). 1 &lt;&lt; 20 is exactly 1 MiB, which
    /// still loads however well it packs; 2 &lt;&lt; 20 is 2097152 bytes, over the cap of 1000000
    /// in the third row.
    /// </summary>
    public static TheoryData<string, int, string?, string?> InflatedSizes => new()
    {
        // Zeros pack about a thousand to one: past the ratio once above the 1 MiB that any entry may reach.
        { "zeros", 2 << 20, null, "bundleEntryMaxRatio" },
        { "zeros", 1 << 20, null, null },
        // Random bytes do not pack at all: only the absolute cap stops them.
        { "random", 2 << 20, "1000000", "bundleEntryMaxBytes" },
        { "random", 2 << 20, null, null },
    };

    [Theory]
    [MemberData(nameof(InflatedSizes))]
    public void An_entry_that_would_inflate_past_its_caps_fails_its_load_with_the_limit_named(string fill, int size, string? maxBytes, string? named)
    {
        byte[] content = new byte[size];
        if (fill == "random")
        {
            // A fixed seed gives the same bytes, and so the same packed size, in every run.
            new Random(1).NextBytes(content);
        }

        // The settings are shared by the whole process, so the finally block has to put fresh ones
        // back or the cap would leak into later tests.
        Settings.Current = new Settings { ["bundleEntryMaxBytes"] = maxBytes };
        try
        {
            AssetBundle bundle = AssetBundle.LoadFromMemory(new BundleWriter("b").AddBytes("big.bin", content).ToArray())!;

            if (named is null)
            {
                Assert.Equal(size, bundle.LoadAsset<TextAsset>("big")!.Bytes.Length);
                return;
            }

            InvalidDataException e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<TextAsset>("big"));
            Assert.Contains("assets/big.bin", e.Message);
            Assert.Contains(named, e.Message);
        }
        finally
        {
            Settings.Current = new Settings();
        }
    }

    [Fact]
    public void Writer_refuses_a_name_twice_ignoring_case_and_builds_identical_bytes_for_identical_content()
    {
        // The backslash is stored as a slash and the case is kept, but names are compared without
        // case, so dir/A.TXT collides. The refused call must leave the list of names as it was.
        BundleWriter writer = new BundleWriter("b").AddText("Dir\\a.txt", "x");
        Assert.Throws<ArgumentException>(() => writer.AddText("dir/A.TXT", "y"));

        // Two builds must match byte for byte, so nothing that varies between them, such as the
        // time of the build, may enter the output.
        Assert.Equal(SampleBundle(), SampleBundle());
        Assert.Equal(["Dir/a.txt"], writer.AssetNames);
    }

    [Fact]
    public void Folder_becomes_assets_named_by_relative_path_with_images_as_textures()
    {
        string folder = Directory.CreateTempSubdirectory("engine-bundle").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "ui"));
            File.WriteAllText(Path.Combine(folder, "ui", "panel.json"), "{}");
            // The capital extension checks that images are recognised whatever their case. Treated
            // as plain bytes, the file could not be loaded as a texture below.
            File.WriteAllBytes(Path.Combine(folder, "Icon.PNG"), TinyPng.Encode(2, 2, Pixels));

            AssetBundle bundle = AssetBundle.LoadFromMemory(new BundleWriter("all").AddFolder(folder, "assets/").ToArray())!;

            Assert.Equal(["assets/Icon.PNG", "assets/ui/panel.json"], bundle.GetAllAssetNames());
            Assert.Equal(Pixels, bundle.LoadAsset<Texture2D>("icon")!.Pixels);
            Assert.Equal("{}", bundle.LoadAsset<TextAsset>("panel")!.Text);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static byte[] Zip(params (string Name, string Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to end before
        // the buffer is read. Otherwise the bytes would not be a readable zip.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, string content) in entries)
            {
                using Stream s = zip.CreateEntry(name).Open();
                s.Write(Encoding.Latin1.GetBytes(content));
            }
        }

        return buffer.ToArray();
    }
}
