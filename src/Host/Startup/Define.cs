using Gale;

/// <summary>
/// Build constants and per-platform paths. The service hosts and application identifiers are deployment values:
/// compiled-in defaults (MSBuild properties of this project) that the settings may override, which is why they are
/// read-only properties rather than constants; scripts read them the same way.
/// </summary>
public class Define
{
    public static string DataPath => Application.Platform switch
    {
        RuntimePlatform.WindowsPlayer => Application.StreamingAssetsPath + "/Windows",
        RuntimePlatform.WindowsEditor => string.Format("{0}/{1}/{2}", Application.DataPath, "StreamingAssets", "Android"),
        RuntimePlatform.IPhonePlayer => Application.PersistentDataPath + "/IOS",
        RuntimePlatform.Android => Application.PersistentDataPath + "/Android",

        // Persistent data also holds the host's own files (preferences, the log, crash reports), which content
        // from a server must never replace, so the content gets a folder of its own there as on the other platforms.
        _ => Application.PersistentDataPath + "/Desktop",
    };

    public static string PlatformName => "Android";

    public static string JsPath => DataPath + "/Script";

    public const string Version = "0.3.3";
    public const int BundleVersionCode = 33;

    public static string CrashReportAppID => Deployment.Get(HostSettings.CrashReportAppId);

    public static string AdAppID => Deployment.Get(HostSettings.AdAppId);

    public const bool AdDebug = false;
    public const string AppName = "vudo";
    public const string ExtName = ".vorla3d";

    /// <summary>The version service: plain HTTP to its host on port 5252, no path.</summary>
    public static string WebURL => "http://" + Deployment.Get(HostSettings.VersionHost) + ":5252";

    /// <summary>The content server's base: its host (no scheme) and "/vudo".</summary>
    public static string UpdateURL => Deployment.Get(HostSettings.ContentHost) + "/vudo";

    public const int DebugPort = 20000;
    public const int TimerInterval = 1;
}
