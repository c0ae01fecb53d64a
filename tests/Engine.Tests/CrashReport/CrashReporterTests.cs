using Gale;

namespace Engine.Tests.CrashReport;

public sealed class CrashReporterTests : EngineFixture
{
    private readonly string dir = Directory.CreateTempSubdirectory("crash").FullName;

    public CrashReporterTests()
    {
        Application.PersistentDataPath = dir;
        Application.Platform = RuntimePlatform.Android;
    }

    [Fact]
    public void Logged_exceptions_become_crash_files_only_once_the_handler_is_on()
    {
        Log.Exception(new InvalidOperationException("before start"));
        CrashReporter.Start("app-1");
        Log.Exception(new InvalidOperationException("before handler"));
        CrashReporter.EnableExceptionHandler();
        CrashReporter.EnableExceptionHandler();
        try
        {
            throw new InvalidOperationException("reported");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }

        string[] files = Directory.GetFiles(CrashReporter.CrashFolder);
        string text = File.ReadAllText(Assert.Single(files));
        Assert.Contains("app: app-1", text);
        Assert.Contains("platform: Android", text);
        Assert.Contains("message: reported", text);
        Assert.Contains(nameof(Logged_exceptions_become_crash_files_only_once_the_handler_is_on), text);
    }

    public override void Dispose()
    {
        CrashReporter.Stop();
        Directory.Delete(dir, true);
        base.Dispose();
    }
}
