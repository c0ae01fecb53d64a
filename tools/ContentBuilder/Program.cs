/*
 * Turns the command line into one content build and a process exit code. Main loads the settings,
 * answers a help request, checks the required values and hands the folders and the password to
 * ContentBuild.Run. Exit code 0 means a finished build or printed help, 2 settings or arguments
 * that could not be used, and 1 a missing password or a failed build. Errors go to standard error,
 * help to standard output.
 */
using Gale;

namespace ContentBuilder;

public static class Program
{
    private const string Usage = """
        usage: ContentBuilder --source DIR --output DIR [--base DIR] [--scriptPassword TEXT] [--scriptIv HEX]

        Turns a content source folder into a content root:
          DIR/Script/**          scripts, encrypted into Script/
          DIR/bundles/NAME/**    the assets of bundle NAME (lower case), written as NAME.vorla3d
          DIR/bundles.json       optional: {"NAME": ["DEPENDENCY", ...], ...}
        and writes the manifest bundle "Android" and, last, files.txt ("path|md5" lines).
        With --base, the source holds only what differs from the base folder: its files replace the base's files
        of the same path (a bundle's asset, a script, bundles.json) and the base gives the rest.

        The output folder is replaced whole once the new build is complete; it must be absent, empty or an earlier
        output of this builder (nothing in it but what its files.txt lists), else it is left alone.
        scriptPassword (12 characters) and scriptIv (32 hexadecimal digits) come from contentbuilder.settings.json beside
        this program, the environment (VUDO_SCRIPTPASSWORD, VUDO_SCRIPTIV) or the options; they are never printed.
        """;

    private static readonly Setting<string?> Source = Setting.Text("source", "the content source folder");

    private static readonly Setting<string?> Output = Setting.Text("output", "the content root to write");

    private static readonly Setting<string?> Base = Setting.Text("base", "a content source folder that the source replaces files of");

    /// <summary>
    /// Each setting Main reads is in this list, which Settings.Load gets; ScriptIv is in it too,
    /// though Main itself does not read it.
    /// </summary>
    private static readonly Setting[] Declared = [Source, Output, Base, HostSettings.ScriptPassword, HostSettings.ScriptIv, EngineSettings.Help];

    public static int Main(string[] args)
    {
        Settings settings;
        try
        {
            settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "contentbuilder.settings.json"), args, Declared);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("ContentBuilder: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Comes before the checks for required settings, so asking for help alone ends with code
        // 0.
        if (settings.Get(EngineSettings.Help))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Only null counts as missing here; an empty text matches the pattern and goes on.
        if (settings.Get(Source) is not { } source || settings.Get(Output) is not { } output)
        {
            Console.Error.WriteLine("ContentBuilder: both --source and --output are needed");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (settings.Get(HostSettings.ScriptPassword) is not { } password)
        {
            Console.Error.WriteLine("ContentBuilder: the setting 'scriptPassword' is not set");
            return 1;
        }

        // Set before Run, so code that reads Settings.Current during the build finds the loaded
        // values; the early returns above leave it untouched.
        Settings.Current = settings;
        try
        {
            // Null means the source stands alone. The path calls below sit inside the try, so a
            // malformed path also ends as a message and code 1.
            string? baseFolder = settings.Get(Base);
            Console.WriteLine($"building {Path.GetFullPath(source)}" + (baseFolder is null ? "" : $" over {Path.GetFullPath(baseFolder)}"));
            ContentBuild.Run(source, output, password, Console.Out, baseFolder);
            return 0;
        }
        catch (Exception e)
        {
            // Whatever stopped the build, the message names its input; a stack trace would only bury it.
            Console.Error.WriteLine("ContentBuilder: " + e.Message);
            return 1;
        }
    }
}
