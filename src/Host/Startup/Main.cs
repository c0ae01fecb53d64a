using Gale;

/// <summary>
/// The scene's entry component: hands the game-server client its limits from the settings, brings up the console
/// and the crash reporter, then starts the facade.
/// </summary>
public class Main : Behaviour
{
    protected override void Start()
    {
        Zendra.Client.ClientOptions.Current = HostSettings.ClientOptions(Settings.Current);
        var console = new GameObject("Console") { Name = "GuiConsole" };
        console.AddComponent<GUIConsole>();
        CrashReporter.Start(Define.CrashReportAppID);
        CrashReporter.EnableExceptionHandler();
        AppFacade.Instance.StartUp();
    }
}
