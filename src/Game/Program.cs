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
            settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"), args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (settings.GetBool("help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        Settings.Current = settings;
        GameSetup.ApplyPlatformSettings(settings);
        GameSetup.StartPlatformServices();
        return Runner.Run(RunOptions.From(settings), FirstScene.Build);
    }

    private const string Usage = """
        usage: Game [options]
          --headless          run without a window
          --frames N          stop after N frames
          --platform NAME     behave as Desktop, WindowsEditor, WindowsPlayer, IPhonePlayer or Android
          --screenshot PATH   save the last frame as a PNG file (window only)
          --NAME VALUE        any other setting (see settings.json)
        """;
}
