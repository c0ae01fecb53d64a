using Gale;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        // The first script engine of a process is slow to make; start paying for it while settings load.
        Scripting.ScriptEnvironment.Warmup();
        Settings settings;
        try
        {
            settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"), args, GameSetup.Declared);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Game: " + e.Message);
            return 2;
        }

        if (settings.Get(EngineSettings.Help))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        Settings.Current = settings;
        GameSetup.ApplyPlatformSettings(settings);
        GameSetup.StartPlatformServices();
        return Runner.Run(RunOptions.From(settings), FirstScene.Build);
    }

    /// <summary>The options, from the declarations, so that the help can never list one the game does not take.</summary>
    private static string Usage => "usage: Game [options]\n" + Setting.Describe(GameSetup.Declared)
        + "\nEach option can also come from settings.json beside the game or from VUDO_<NAME> in the environment.";
}
