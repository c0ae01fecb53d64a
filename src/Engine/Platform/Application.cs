namespace Gale;

/// <summary>Application paths and the platform identifier. Set once at start from the settings.</summary>
public static class Application
{
    private static string? dataPath;
    private static string? streamingAssetsPath;
    private static string? persistentDataPath;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>The application's own data folder: the "Data" folder beside the executable unless set.</summary>
    public static string DataPath
    {
        get => dataPath ??= Normalise(Path.Combine(AppContext.BaseDirectory, "Data"));
        set => dataPath = Normalise(value);
    }

    /// <summary>The packaged, read-only assets: <see cref="DataPath"/> + "/StreamingAssets" unless set.</summary>
    public static string StreamingAssetsPath
    {
        get => streamingAssetsPath ??= DataPath + "/StreamingAssets";
        set => streamingAssetsPath = Normalise(value);
    }

    /// <summary>Writable data that outlives the process; under the user's data folder unless set.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= Normalise(DefaultPersistentPath());
        set => persistentDataPath = Normalise(value);
    }

    /// <summary>Frames per second the loop is capped at; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Set by <see cref="Quit"/>; the frame loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>Clears the paths and flags; for tests that set up their own application.</summary>
    public static void ResetForTests()
    {
        dataPath = streamingAssetsPath = persistentDataPath = null;
        Platform = RuntimePlatform.Desktop;
        QuitRequested = false;
    }

    private static string DefaultPersistentPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vudo");
    }

    // Paths are handed to content code that joins them with "/", so keep one separator style.
    private static string Normalise(string path) => path.Replace('\\', '/').TrimEnd('/');
}
