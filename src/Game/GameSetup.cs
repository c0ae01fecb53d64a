using Gale;

namespace Game;

/// <summary>Turns the settings into the engine's application state before the first frame.</summary>
public static class GameSetup
{
    /// <summary>Every setting the game reads: the engine's and the host's.</summary>
    public static IReadOnlyList<Setting> Declared { get; } = [.. EngineSettings.All, .. HostSettings.All];

    public static void ApplyPlatformSettings(Settings settings)
    {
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

        if (settings.Get(EngineSettings.PersistentDataPath) is { } persistent)
        {
            Application.PersistentDataPath = persistent;
        }

        Log.AddSink(new FileLogSink(Application.PersistentDataPath + "/logs/player.log"));
    }

    /// <summary>
    /// Starts what the device itself would provide before the game runs: the ad-mediation SDK, set up with the
    /// game's ad application identifier (a deployment value) so that the rewarded-video service finds it ready.
    /// </summary>
    public static void StartPlatformServices() => AdSdk.Initialize(Define.AdAppID, Define.AdDebug);
}
