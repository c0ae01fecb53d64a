using System.Globalization;
using System.Text;

namespace Gale;

/// <summary>
/// A local crash reporter: once started and with its handler on, every unhandled exception and every exception
/// the engine logs is written to a crash file under persistent data (time, message, stack trace, platform).
/// Nothing leaves the machine.
/// </summary>
public static class CrashReporter
{
    private static readonly object Gate = new();
    private static string? appId;
    private static bool handlerOn;
    private static int sequence;

    public static bool IsStarted => appId is not null;

    /// <summary>The folder crash files go to: persistent data + "/crashes".</summary>
    public static string CrashFolder => Application.PersistentDataPath + "/crashes";

    /// <summary>Starts the reporter for an application; a second start keeps the first identifier.</summary>
    public static void Start(string applicationId)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        lock (Gate)
        {
            appId ??= applicationId;
        }
    }

    /// <summary>Switches the exception handler on; does nothing before <see cref="Start"/> or when already on.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (appId is null || handlerOn)
            {
                return;
            }

            handlerOn = true;
        }

        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        Log.ExceptionLogged += Report;
    }

    /// <summary>Switches the handler off and forgets the identifier; tests use it between cases.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            if (handlerOn)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                TaskScheduler.UnobservedTaskException -= OnUnobserved;
                Log.ExceptionLogged -= Report;
            }

            handlerOn = false;
            appId = null;
        }
    }

    /// <summary>Writes one crash file; never throws (a reporter that crashes the crash path helps nobody).</summary>
    public static void Report(Exception exception)
    {
        string? id = appId;
        if (id is null)
        {
            return;
        }

        try
        {
            var text = new StringBuilder()
                .Append("time: ").AppendLine(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))
                .Append("app: ").AppendLine(id)
                .Append("platform: ").AppendLine(Application.Platform.ToString())
                .Append("exception: ").AppendLine(exception.GetType().FullName)
                .Append("message: ").AppendLine(exception.Message)
                .AppendLine("stack:")
                .AppendLine(exception.ToString())
                .ToString();
            Directory.CreateDirectory(CrashFolder);
            int n = Interlocked.Increment(ref sequence);
            string name = $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{n}.txt";
            File.WriteAllText(Path.Combine(CrashFolder, name), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("crash reporter: could not write a crash file: " + e.Message);
        }
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
        {
            Report(ex);
        }
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Report(e.Exception);
}
