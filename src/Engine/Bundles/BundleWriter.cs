using System.IO.Compression;
using System.Text;
using System.Text.Json;
using StbImageSharp;

namespace Gale;

/// <summary>
/// Builds content bundles and the manifest bundle, for the content builder. Output depends only on the content
/// added and its order, so rebuilding unchanged content gives byte-identical files (and unchanged MD5s).
/// </summary>
public sealed class BundleWriter
{
    private static readonly string[] TextureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];

    private readonly List<(string Name, AssetKind Kind, byte[] Bytes)> assets = [];
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public IReadOnlyList<string> AssetNames => assets.Select(a => a.Name).ToArray();

    /// <summary>A text asset, stored as UTF-8 without a byte-order mark.</summary>
    public BundleWriter AddText(string assetName, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(assetName, AssetKind.Text, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>A binary asset; it loads as a <see cref="TextAsset"/> whose bytes are <paramref name="data"/>.</summary>
    public BundleWriter AddBytes(string assetName, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Add(assetName, AssetKind.Text, data);
    }

    /// <summary>A texture from an encoded PNG or JPEG image, decoded here once so that a broken image fails the build.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image that the texture decoder reads.</exception>
    public BundleWriter AddTexture(string assetName, byte[] encodedImage)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        try
        {
            _ = ImageResult.FromMemory(encodedImage, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"texture '{assetName}' of bundle '{BundleName}' cannot be decoded: {e.Message}", e);
        }

        return Add(assetName, AssetKind.Texture, encodedImage);
    }

    /// <summary>An audio clip from a WAV or Ogg Vorbis file, whose headers are read here once so that a broken clip fails the build.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or their headers are damaged.</exception>
    public BundleWriter AddAudio(string assetName, byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            _ = AudioClipInfo.Read(assetName, file);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{e.Message} (bundle '{BundleName}')", e);
        }

        return Add(assetName, AssetKind.Audio, file);
    }

    /// <summary>A file: PNG and JPEG images become textures, WAV and Ogg files audio clips, anything else a text asset.</summary>
    public BundleWriter AddFile(string assetName, string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        string extension = Path.GetExtension(path);
        return TextureExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase) ? AddTexture(assetName, bytes)
            : AudioExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase) ? AddAudio(assetName, bytes)
            : AddBytes(assetName, bytes);
    }

    /// <summary>
    /// Every file under <paramref name="folder"/>, in ordinal order of their paths, each named by its path relative
    /// to the folder with "/" separators, after <paramref name="namePrefix"/>.
    /// </summary>
    public BundleWriter AddFolder(string folder, string namePrefix = "")
    {
        ArgumentNullException.ThrowIfNull(namePrefix);
        string root = Path.GetFullPath(folder);
        string[] files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (string relative in files)
        {
            AddFile(namePrefix + relative, Path.Combine(root, relative));
        }

        return this;
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray() => Build(BundleName, assets);

    public void Save(string path)
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }

        File.WriteAllBytes(path, ToArray());
    }

    /// <summary>
    /// The manifest bundle: one asset, <see cref="AssetBundleManifest.AssetName"/>, recording each bundle's direct
    /// dependencies. Bundles are stored in ordinal order of their names, dependencies in the order given.
    /// </summary>
    public static byte[] BuildManifestBundle(string bundleName, IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        ArgumentNullException.ThrowIfNull(dependencies);
        byte[] manifest = ManifestFormat.Write(dependencies
            .OrderBy(d => d.Key, StringComparer.Ordinal)
            .Select(d => (d.Key, d.Value)));
        return Build(bundleName, [(AssetBundleManifest.AssetName, AssetKind.Manifest, manifest)]);
    }

    private BundleWriter Add(string assetName, AssetKind kind, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        string name = assetName.Replace('\\', '/');
        if (!names.Add(name))
        {
            throw new ArgumentException($"bundle '{BundleName}' already has an asset named '{name}'", nameof(assetName));
        }

        assets.Add((name, kind, bytes));
        return this;
    }

    private static byte[] Build(string bundleName, IReadOnlyList<(string Name, AssetKind Kind, byte[] Bytes)> content)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteEntry(zip, BundleFormat.IndexEntry, Index(bundleName, content));
            foreach ((string name, _, byte[] bytes) in content)
            {
                WriteEntry(zip, BundleFormat.EntryFor(name), bytes);
            }
        }

        return buffer.ToArray();
    }

    private static byte[] Index(string bundleName, IReadOnlyList<(string Name, AssetKind Kind, byte[] Bytes)> content)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", BundleFormat.FormatTag);
            json.WriteNumber("version", BundleFormat.Version);
            json.WriteString("name", bundleName);
            json.WriteStartArray("assets");
            foreach ((string name, AssetKind kind, _) in content)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("kind", AssetKinds.ToText(kind));
                json.WriteString("entry", BundleFormat.EntryFor(name));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = BundleFormat.EntryTime;
        using Stream stream = entry.Open();
        stream.Write(bytes);
    }
}
