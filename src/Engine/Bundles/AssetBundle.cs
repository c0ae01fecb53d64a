using System.IO.Compression;
using System.Text.Json;
using StbImageSharp;

namespace Gale;

/// <summary>
/// A content bundle loaded from memory: named assets (text and binary files, textures, audio clips, a dependency manifest) in
/// a zip archive. Assets are decoded when first loaded and the same object is returned afterwards. Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private sealed record Asset(string Name, AssetKind Kind, string Entry);

    private readonly List<Asset> assets;
    private readonly Dictionary<Asset, EngineObject> loaded = [];
    private ZipArchive? archive;

    private AssetBundle(string name, ZipArchive archive, List<Asset> assets)
        : base(name)
    {
        this.archive = archive;
        this.assets = assets;
    }

    /// <summary>The name the bundle was built under.</summary>
    public string BundleName => Name;

    /// <summary>
    /// Opens a bundle from its bytes; null when the bytes are not a bundle (or a damaged one). The bundle keeps
    /// the array: do not change it afterwards.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            if (ReadIndex(zip) is not var (name, assets))
            {
                zip.Dispose();
                return null;
            }

            return new AssetBundle(name, zip, assets);
        }
        catch (Exception)
        {
            // Whatever the bytes hold, a load that cannot make sense of them answers "no bundle".
            zip?.Dispose();
            return null;
        }
    }

    /// <summary>Every asset's full name, in the order they were added to the bundle.</summary>
    public string[] GetAllAssetNames() => assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => Find(name, typeof(EngineObject)) is not null;

    /// <summary>The asset of this name and type, or null when the bundle has none; see <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string name)
        where T : EngineObject
        => (T?)LoadAsset(name, typeof(T));

    /// <summary>Any asset of this name.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset<EngineObject>(name);

    /// <summary>
    /// The asset of this name whose object is a <paramref name="type"/>, or null when there is none. A name matches
    /// an asset's full name or its file name without folder and extension, ignoring case; a full match wins.
    /// </summary>
    /// <exception cref="InvalidOperationException">The bundle was unloaded.</exception>
    /// <exception cref="InvalidDataException">The asset is stored but cannot be decoded, or would inflate past its limit.</exception>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ZipArchive zip = archive ?? throw new InvalidOperationException($"the bundle '{Name}' was unloaded");
        if (Find(name, type) is not { } asset)
        {
            return null;
        }

        if (loaded.TryGetValue(asset, out EngineObject? obj) && !obj.IsDestroyed)
        {
            return obj;
        }

        obj = Decode(asset, ReadEntry(zip, asset.Entry));
        loaded[asset] = obj;
        return obj;
    }

    /// <summary>
    /// Releases the bundle's data; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed too, otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject obj in loaded.Values)
            {
                Destroy(obj);
            }
        }

        loaded.Clear();
        archive?.Dispose();
        archive = null;
    }

    internal override void DestroyNow()
    {
        Unload(false);
        IsDestroyed = true;
    }

    private Asset? Find(string name, Type type)
    {
        Asset? byShortName = null;
        foreach (Asset a in assets)
        {
            if (!type.IsAssignableFrom(AssetKinds.ObjectType(a.Kind)))
            {
                continue;
            }

            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }

            if (byShortName is null && string.Equals(ShortName(a.Name), name, StringComparison.OrdinalIgnoreCase))
            {
                byShortName = a;
            }
        }

        return byShortName;
    }

    private static string ShortName(string assetName) => Path.GetFileNameWithoutExtension(assetName.AsSpan()).ToString();

    private static EngineObject Decode(Asset asset, byte[] bytes)
    {
        switch (asset.Kind)
        {
            case AssetKind.Texture:
                ImageResult image;
                try
                {
                    image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                }
                catch (Exception e)
                {
                    throw new InvalidDataException($"the texture '{asset.Name}' cannot be decoded: {e.Message}", e);
                }

                return new Texture2D(ShortName(asset.Name), image.Width, image.Height, image.Data);
            case AssetKind.Manifest:
                return ManifestFormat.Read(bytes);
            case AssetKind.Audio:
                return new AudioClip(ShortName(asset.Name), bytes);
            default:
                return new TextAsset(ShortName(asset.Name), bytes);
        }
    }

    private static byte[] ReadEntry(ZipArchive zip, string entryName)
    {
        ZipArchiveEntry entry = zip.GetEntry(entryName)
            ?? throw new InvalidDataException($"the bundle has no entry '{entryName}'");
        EntryLimit limit = EntryLimit.For(entry.CompressedLength);
        if (entry.Length > limit.Bytes)
        {
            throw limit.Exceeded(entryName, entry.CompressedLength);
        }

        // The archive inflates no more than the declared length, which the limit has just allowed; the extra byte
        // asked for shows whether an entry ever brings more than it declared.
        using Stream source = entry.Open();
        byte[] data = new byte[entry.Length];
        int filled = source.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
        if (source.ReadByte() >= 0)
        {
            throw limit.Exceeded(entryName, entry.CompressedLength);
        }

        return filled == data.Length ? data : data[..filled];
    }

    private static (string Name, List<Asset> Assets)? ReadIndex(ZipArchive zip)
    {
        if (zip.GetEntry(BundleFormat.IndexEntry) is not { } entry || entry.Length > BundleFormat.MaxIndexBytes)
        {
            return null;
        }

        using JsonDocument index = JsonDocument.Parse(ReadEntry(zip, BundleFormat.IndexEntry));
        JsonElement root = index.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != BundleFormat.FormatTag
            || !root.TryGetProperty("version", out JsonElement version) || !version.TryGetInt32(out int v) || v != BundleFormat.Version
            || !root.TryGetProperty("name", out JsonElement nameElement) || nameElement.GetString() is not { } name
            || !root.TryGetProperty("assets", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var assets = new List<Asset>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (JsonElement a in list.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object
                || !a.TryGetProperty("name", out JsonElement n) || n.GetString() is not { } assetName || !names.Add(assetName)
                || !a.TryGetProperty("kind", out JsonElement k) || !AssetKinds.TryParse(k.GetString(), out AssetKind kind)
                || !a.TryGetProperty("entry", out JsonElement e) || e.GetString() is not { } entryName
                || zip.GetEntry(entryName) is null)
            {
                return null;
            }

            assets.Add(new Asset(assetName, kind, entryName));
        }

        return (name, assets);
    }
}
