/*
 * Declares the program's options as typed static settings, each built by a factory on Setting that
 * fixes its name, accepted values, default and help text. The list at the end gathers them into
 * the declared set that Settings.Load and Settings.Read check names and values against.
 * Settings.Get then parses the stored text of one setting, or returns its default when none was
 * given.
 */
namespace Gale;

/// <summary>The settings the engine and the executable read: the platform to behave as, paths, and how to run.</summary>
public static class EngineSettings
{
    /// <summary>
    /// Null when not given, as Choice sets no default. Enum names match in any case, but numeric
    /// text is refused.
    /// </summary>
    public static readonly Setting<RuntimePlatform?> Platform = Setting.Choice<RuntimePlatform>(
        "platform", "the platform to behave as (paths, reading packaged content, the editor's short cut)");

    public static readonly Setting<string?> PersistentDataPath = Setting.Text(
        "persistentDataPath", "the writable data folder");

    public static readonly Setting<string?> DataPath = Setting.Text(
        "dataPath", "the application folder");

    public static readonly Setting<string?> StreamingAssetsPath = Setting.Text(
        "streamingAssetsPath", "the packaged content folder");

    /// <summary>
    /// Given alone it means true and takes no following argument, so turning it off needs
    /// "--headless=false"; in "--headless false" the second word is refused.
    /// </summary>
    public static readonly Setting<bool> Headless = Setting.Flag("headless", "run without a window");

    public static readonly Setting<int> Frames = Setting.WholeNumber(
        "frames", 0, 0, int.MaxValue, "stop after this many frames (0: run until the window closes)");

    public static readonly Setting<string?> Screenshot = Setting.Text(
        "screenshot", "save the last frame as a PNG file at this path (window only)");

    public static readonly Setting<int> Width = Setting.WholeNumber("width", 1280, 1, 16384, "window width in pixels");

    public static readonly Setting<int> Height = Setting.WholeNumber("height", 720, 1, 16384, "window height in pixels");

    public static readonly Setting<string?> Title = Setting.Text("title", "the window's title", "vudo");

    public static readonly Setting<bool> Help = Setting.Flag("help", "print the options and stop");

    public static readonly Setting<double> HttpIdleTimeout = Setting.Seconds(
        "httpIdleTimeout", 30, 0.05, 86400, "a web request fails when its response has not begun, or its body has stalled, for this long");

    public static readonly Setting<int> HttpMinimumRate = Setting.WholeNumber(
        "httpMinimumRate", 100, 0, int.MaxValue, "bytes per second a response body must average over each idle time-out not to count as stalled (0: any byte counts)");

    public static readonly Setting<int> BundleEntryMaxRatio = Setting.WholeNumber(
        "bundleEntryMaxRatio", 100, 1, int.MaxValue, "a bundle entry may inflate to this many times its packed size, or to 1 MiB where that is more");

    /// <summary>
    /// 256 &lt;&lt; 20 is 268,435,456 bytes, or 256 MiB.
    /// </summary>
    public static readonly Setting<int> BundleEntryMaxBytes = Setting.WholeNumber(
        "bundleEntryMaxBytes", 256 << 20, 1, int.MaxValue, "a bundle entry may never inflate to more bytes than this");

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below the fields or it would
    /// capture nulls. A setting left out is refused as unknown, and two names differing only in
    /// case make Settings.Read throw.
    /// </summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        Platform, PersistentDataPath, DataPath, StreamingAssetsPath, Headless, Frames, Screenshot, Width, Height, Title, Help,
        HttpIdleTimeout, HttpMinimumRate, BundleEntryMaxRatio, BundleEntryMaxBytes,
    ];
}
