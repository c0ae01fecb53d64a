/// <summary>The application's facade: registers the start-up commands and starts the version gate.</summary>
public class AppFacade : Facade
{
    private static AppFacade? m_instance;

    public AppFacade()
    {
    }

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(Notice.START_UP, typeof(StartUpCommand));
        RegisterCommand(Notice.CHECK_VERSION, typeof(CheckVersionCommand));
    }

    public void StartUp() => SendMessageCommand(Notice.CHECK_VERSION, null);

    public static AppFacade Instance => m_instance ??= new AppFacade();
}
