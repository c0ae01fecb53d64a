namespace Gale;

/// <summary>
/// A local crash reporter: once started and with its handler on, every unhandled exception and every exception
/// the engine logs is recorded under persistent data, one file per distinct exception (its type and where it was
/// thrown) with how often it came, written off the caller's thread; the folder keeps the newest <see cref="MaxReports"/>.
/// Nothing leaves the machine.
/// </summary>
public static class CrashReporter
{
    /// <summary>How many report files the crash folder keeps; the ones seen longest ago go first.</summary>
    public const int MaxReports = 50;

    private static readonly object Gate = new();
    private static readonly CrashReportWriter Writer = new(MaxReports);
    private static string? appId;
    private static bool handlerOn;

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
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        Log.ExceptionLogged += Report;
    }

    /// <summary>Switches the handler off, writes what is pending and forgets every report; tests use it between cases.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            if (handlerOn)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                AppDomain.CurrentDomain.ProcessExit -= OnExit;
                TaskScheduler.UnobservedTaskException -= OnUnobserved;
                Log.ExceptionLogged -= Report;
            }

            handlerOn = false;
            appId = null;
        }

        Flush(TimeSpan.FromSeconds(5));
        Writer.Clear();
    }

    /// <summary>Waits until every report so far is written; false when the time ran out first.</summary>
    public static bool Flush(TimeSpan timeout) => Writer.Flush(timeout);

    /// <summary>
    /// Counts the exception in its report and leaves the writing to a pool thread; never throws (a reporter that
    /// crashes the crash path helps nobody).
    /// </summary>
    public static void Report(Exception exception)
    {
        string? id = appId;
        if (id is null || exception is null)
        {
            return;
        }

        Writer.Add(exception, CrashFolder, id);
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
        {
            Report(ex);

            // The process ends when this handler returns, taking the pool thread with it.
            Flush(TimeSpan.FromSeconds(2));
        }
    }

    private static void OnExit(object? sender, EventArgs e) => Flush(TimeSpan.FromSeconds(2));

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Report(e.Exception);
}
