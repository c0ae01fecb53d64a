using Gale;

namespace Game;

/// <summary>Turns the settings into the engine's application state before the first frame.</summary>
public static class GameSetup
{
    public static void ApplyPlatformSettings(Settings settings)
    {
        if (settings["platform"] is { } name)
        {
            Application.Platform = Enum.TryParse(name, ignoreCase: true, out RuntimePlatform p) && Enum.IsDefined(p)
                ? p
                : throw new FormatException($"unknown platform '{name}'; use one of {string.Join(", ", Enum.GetNames<RuntimePlatform>())}");
        }

        if (settings["dataPath"] is { } data)
        {
            Application.DataPath = data;
        }

        if (settings["streamingAssetsPath"] is { } packaged)
        {
            Application.StreamingAssetsPath = packaged;
        }

        if (settings["persistentDataPath"] is { } persistent)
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
