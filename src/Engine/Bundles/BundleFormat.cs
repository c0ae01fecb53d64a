namespace Gale;

/// <summary>
/// The layout of a content bundle: a zip archive whose entry <see cref="IndexEntry"/> is a JSON object
/// <c>{"format":"engine-bundle","version":1,"name":...,"assets":[{"name":...,"kind":...,"entry":...}]}</c>
/// listing every asset in order, with the archive entry that holds its bytes.
/// </summary>
internal static class BundleFormat
{
    public const string IndexEntry = "bundle-index.json";
    public const string FormatTag = "engine-bundle";
    public const int Version = 1;

    /// <summary>An index larger than this is not one of ours; it is never read into memory whole.</summary>
    public const long MaxIndexBytes = 16 * 1024 * 1024;

    /// <summary>Every entry carries this time, so building the same content twice gives the same bytes (and MD5).</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static string EntryFor(string assetName) => "assets/" + assetName;
}
