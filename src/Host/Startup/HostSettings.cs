/*
 * Declares the host's settings as typed static keys, each carrying its name and help text and,
 * where one applies, its default and accepted range or format. The values live in a Settings
 * object, which is asked with the key. Main.Start passes Settings.Current to ClientOptions, which
 * turns three of the keys into the game-server client's limits before the facade starts.
 */
using Gale;

/// <summary>
/// The settings the host reads: the script-file secrets, the deployment values, and the limits and waits of the
/// game-server client and of what the version service and the content server may send. A deployment value not given
/// takes the default compiled into this assembly from the project's MSBuild properties.
/// </summary>
public static class HostSettings
{
    /// <summary>
    /// The length counts UTF-16 code units, so a character outside the basic plane counts as two of
    /// the 12.
    /// </summary>
    public static readonly Setting<string?> ScriptPassword = Setting.Text(
        "scriptPassword", "12 characters", static t => t.Length == 12, "the script-file password", secret: true);

    /// <summary>
    /// Thirty-two digits spell 16 bytes. Either letter case passes, but a "0x" prefix or separators
    /// between bytes do not.
    /// </summary>
    public static readonly Setting<string?> ScriptIv = Setting.Text(
        "scriptIv", "32 hexadecimal digits", static t => t.Length == 32 && t.All(char.IsAsciiHexDigit), "the script-file IV", secret: true);

    public static readonly Setting<string?> VersionHost = Deployment.Declare("versionHost", "host of the version service (port 5252)");

    /// <summary>
    /// Unlike versionHost, which names a host alone, this value carries its port as well.
    /// </summary>
    public static readonly Setting<string?> ContentHost = Deployment.Declare("contentHost", "host and port of the content server");

    public static readonly Setting<string?> CrashReportAppId = Deployment.Declare("crashReportAppId", "application identifier of the crash reporter");

    public static readonly Setting<string?> AdAppId = Deployment.Declare("adAppId", "application identifier of the ad SDK");

    /// <summary>
    /// ClientOptions converts the seconds to a TimeSpan, so 0 reaches the client as TimeSpan.Zero.
    /// </summary>
    public static readonly Setting<double> HandshakeTimeout = Setting.Seconds(
        "handshakeTimeout", 10, 0, 3600, "how long the game-server client waits for the answer to its handshake before it closes the connection (0: for ever)");

    public static readonly Setting<double> SilenceFloor = Setting.Seconds(
        "silenceFloor", 30, 0, 3600,
        "the heartbeat period the game-server client assumes, without sending heartbeats, to notice a silent server that asks for none of a second or more (0: such a server is not watched)");

    /// <summary>
    /// The default is 1,048,576 bytes; the upper bound, 16,777,215, is the largest number three
    /// bytes can hold.
    /// </summary>
    public static readonly Setting<int> MaxPackageBody = Setting.WholeNumber(
        "maxPackageBody", 1 << 20, 1024, 0xFFFFFF, "the largest package body in bytes that the game-server client takes in; a longer package is skipped with an error in the log");

    public static readonly Setting<double> DebuggerWait = Setting.Seconds(
        "debuggerWait", 0, 0, 3600,
        "on the platform that opens the script debugger, how long start-up waits for a debugger to attach before the first script runs (0: it does not wait)");

    public static readonly Setting<int> VersionReplyMaxBytes = Setting.WholeNumber(
        "versionReplyMaxBytes", 1 << 20, 1, int.MaxValue, "the longest version reply accepted, in bytes");

    public static readonly Setting<int> FileListMaxBytes = Setting.WholeNumber(
        "fileListMaxBytes", 16 << 20, 1, int.MaxValue, "the longest files.txt accepted from the content server, in bytes");

    /// <summary>
    /// The default is 1,073,741,824 bytes. Doubling it as 1 &lt;&lt; 31 would overflow int to a
    /// negative number, outside the range that starts at 1.
    /// </summary>
    public static readonly Setting<int> ContentFileMaxBytes = Setting.WholeNumber(
        "contentFileMaxBytes", 1 << 30, 1, int.MaxValue, "the longest content file accepted from the content server, in bytes");

    /// <summary>
    /// Static initializers run in textual order, so this list must stay below the fields it names;
    /// placed above them it would collect nulls. A new setting has to be added here by hand.
    /// </summary>
    public static IReadOnlyList<Setting> All { get; } =
        [
            ScriptPassword, ScriptIv, VersionHost, ContentHost, CrashReportAppId, AdAppId, HandshakeTimeout, SilenceFloor, MaxPackageBody, DebuggerWait,
            VersionReplyMaxBytes, FileListMaxBytes, ContentFileMaxBytes,
        ];

    /// <summary>The game-server client's limits as <paramref name="settings"/> give them.</summary>
    internal static Zendra.Client.ClientOptions ClientOptions(Settings settings) => new()
    {
        HandshakeTimeout = TimeSpan.FromSeconds(settings.Get(HandshakeTimeout)),
        SilenceFloor = TimeSpan.FromSeconds(settings.Get(SilenceFloor)),
        MaxBodyLength = settings.Get(MaxPackageBody),
    };
}
