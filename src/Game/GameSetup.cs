using Gale;

namespace Game;

/// <summary>Turns the settings into the engine's application state before the first frame.</summary>
public static class GameSetup
{
    /// <summary>Every setting the game reads: the engine's and the host's.</summary>
    public static IReadOnlyList<Setting> Declared { get; } = [.. EngineSettings.All, .. HostSettings.All];

    /// <summary>The log file, under the persistent data folder.</summary>
    public static string LogFile => Application.PersistentDataPath + "/logs/player.log";

    /// <summary>
    /// Sends the log to its file as well as to the console. It needs only the persistent data folder, so it runs
    /// first, and also on settings that were refused, so that a refusal reaches the file.
    /// </summary>
    public static void OpenLog(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Get(EngineSettings.PersistentDataPath) is { } persistent)
        {
            Application.PersistentDataPath = persistent;
        }

        try
        {
            Log.AddSink(new FileLogSink(LogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the log file {LogFile} cannot be written, so the log goes to the console only: {e.Message}");
        }
    }

    public static void ApplyPlatformSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Get(EngineSettings.Platform) is { } platform)
        {
            Application.Platform = platform;
        }

        if (settings.Get(EngineSettings.DataPath) is { } data)
        {
            Application.DataPath = data;
        }

        if (settings.Get(EngineSettings.StreamingAssetsPath) is { } packaged)
        {
            Application.StreamingAssetsPath = packaged;
        }
    }

    /// <summary>
    /// Starts what the device itself would provide before the game runs: the ad-mediation SDK, set up with the
    /// game's ad application identifier (a deployment value) so that the rewarded-video service finds it ready.
    /// </summary>
    public static void StartPlatformServices() => AdSdk.Initialize(Define.AdAppID, Define.AdDebug);
}
