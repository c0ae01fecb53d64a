using System.Globalization;

namespace Gale;

/// <summary>
/// How far one bundle entry may inflate: a ratio to its packed size, never below <see cref="Floor"/>, and never above
/// the absolute cap, both from the settings. A few packed bytes can stand for gigabytes, and a bundle is content from
/// a server, so a load fails before the memory is spent.
/// </summary>
internal readonly record struct EntryLimit(long Bytes, Setting Setting)
{
    /// <summary>What any entry may reach whatever its ratio: small, highly repetitive files pack far beyond any sane ratio.</summary>
    public const long Floor = 1 << 20;

    public static EntryLimit For(long packedBytes)
    {
        long ratio = Settings.Current.Get(EngineSettings.BundleEntryMaxRatio);
        long byRatio = Math.Max(packedBytes > long.MaxValue / ratio ? long.MaxValue : packedBytes * ratio, Floor);
        long absolute = Settings.Current.Get(EngineSettings.BundleEntryMaxBytes);
        return byRatio < absolute ? new(byRatio, EngineSettings.BundleEntryMaxRatio) : new(absolute, EngineSettings.BundleEntryMaxBytes);
    }

    public InvalidDataException Exceeded(string entryName, long packedBytes)
        => new(string.Format(
            CultureInfo.InvariantCulture,
            "the bundle entry '{0}' ({1} bytes packed) inflates past {2} bytes, the limit that the setting {3} sets",
            entryName,
            packedBytes,
            Bytes,
            Setting.Name));
}
