using Gale;

/// <summary>The scene's entry component: brings up the console and the crash reporter, then starts the facade.</summary>
public class Main : Behaviour
{
    protected override void Start()
    {
        var console = new GameObject("Console") { Name = "GuiConsole" };
        console.AddComponent<GUIConsole>();
        CrashReporter.Start(Define.CrashReportAppID);
        CrashReporter.EnableExceptionHandler();
        AppFacade.Instance.StartUp();
    }
}
