using Gale;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        // The first script engine of a process is slow to make; start paying for it while settings load.
        Scripting.ScriptEnvironment.Warmup(JSManager.CallbackShapes);
        Settings settings = Settings.Read(Path.Combine(AppContext.BaseDirectory, "settings.json"), args, GameSetup.Declared, out string? refusal);
        if (refusal is not null)
        {
            GameSetup.OpenLog(settings);
            Log.Write(LogType.Error, "Game: " + refusal, string.Empty);
            return 2;
        }

        if (settings.Get(EngineSettings.Help))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        Settings.Current = settings;
        GameSetup.OpenLog(settings);
        GameSetup.ApplyPlatformSettings(settings);
        GameSetup.StartPlatformServices();
        RunOptions options = RunOptions.From(settings);
        int code = Runner.Run(options, FirstScene.Build);
        return code == 0 && options.Headless ? HeadlessOutcome() : code;
    }

    /// <summary>
    /// A headless run has no screen on which anyone saw start-up stop, so a run that ends while the loading screen
    /// shows an error says so and fails.
    /// </summary>
    private static int HeadlessOutcome()
    {
        LoadingView? view = Player.Current.Objects.Select(o => o.GetComponent<LoadingView>()).FirstOrDefault(EngineObject.IsAlive);
        if (view?.ShownError is not { } error)
        {
            return 0;
        }

        Log.Write(LogType.Error, "Game: the run ended while start-up showed an error: " + error, string.Empty);
        return 1;
    }

    /// <summary>The options, from the declarations, so that the help can never list one the game does not take.</summary>
    private static string Usage => "usage: Game [options]\n" + Setting.Describe(GameSetup.Declared)
        + "\nEach option can also come from settings.json beside the game or from VUDO_<NAME> in the environment.";
}
