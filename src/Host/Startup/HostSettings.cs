using Gale;

/// <summary>
/// The settings the host reads: the script-file secrets and the deployment values. A deployment value not given
/// takes the default compiled into this assembly from the project's MSBuild properties.
/// </summary>
public static class HostSettings
{
    public static readonly Setting<string?> ScriptPassword = Setting.Text(
        "scriptPassword", "12 characters", static t => t.Length == 12, "the script-file password", secret: true);

    public static readonly Setting<string?> ScriptIv = Setting.Text(
        "scriptIv", "32 hexadecimal digits", static t => t.Length == 32 && t.All(char.IsAsciiHexDigit), "the script-file IV", secret: true);

    public static readonly Setting<string?> VersionHost = Deployment.Declare("versionHost", "host of the version service (port 5252)");

    public static readonly Setting<string?> ContentHost = Deployment.Declare("contentHost", "host and port of the content server");

    public static readonly Setting<string?> CrashReportAppId = Deployment.Declare("crashReportAppId", "application identifier of the crash reporter");

    public static readonly Setting<string?> AdAppId = Deployment.Declare("adAppId", "application identifier of the ad SDK");

    public static IReadOnlyList<Setting> All { get; } = [ScriptPassword, ScriptIv, VersionHost, ContentHost, CrashReportAppId, AdAppId];
}
