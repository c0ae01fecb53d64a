/*
 * Checks how CrashReporter turns logged exceptions into files: when it starts to listen, how
 * repeats of a fault are counted in one report, and how many reports the folder keeps. Each test
 * works in a temporary folder of its own, set as the persistent data path. On switches reporting
 * on, faults are logged directly or thrown from an Update, and Reports flushes before it lists the
 * files. Dispose stops the reporter, whose state is static, before the next test.
 */
using System.Runtime.CompilerServices;
using Gale;

namespace Engine.Tests.CrashReport;

public sealed class CrashReporterTests : EngineFixture
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string dir = Directory.CreateTempSubdirectory("crash").FullName;

    public CrashReporterTests()
    {
        Application.PersistentDataPath = dir;
        Application.Platform = RuntimePlatform.Android;
    }

    private sealed class Faulty : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("every frame");
    }

    /// <summary>
    /// Flush must come first, since reports may still be waiting to be written when Log.Exception
    /// returns. A folder that does not exist counts as no reports.
    /// </summary>
    private static string[] Reports()
    {
        Assert.True(CrashReporter.Flush(Patience), "the reports were not written in time");
        return Directory.Exists(CrashReporter.CrashFolder) ? Directory.GetFiles(CrashReporter.CrashFolder) : [];
    }

    private static void On()
    {
        CrashReporter.Start("app-1");
        CrashReporter.EnableExceptionHandler();
    }

    [Fact]
    public void Logged_exceptions_are_reported_only_once_the_handler_is_on()
    {
        Log.Exception(new InvalidOperationException("before start"));
        CrashReporter.Start("app-1");
        Log.Exception(new InvalidOperationException("before handler"));
        CrashReporter.EnableExceptionHandler();
        // Switching the handler on twice must not report twice: the count below stays at 1.
        CrashReporter.EnableExceptionHandler();
        try
        {
            // Really thrown, not just created, so that the exception carries a stack trace and
            // this method's name can be looked for in the report.
            throw new InvalidOperationException("reported");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }

        string text = File.ReadAllText(Assert.Single(Reports()));
        Assert.Contains("app: app-1", text);
        Assert.Contains("platform: Android", text);
        Assert.Contains("message: reported", text);
        Assert.Contains("count: 1", text);
        Assert.Contains(nameof(Logged_exceptions_are_reported_only_once_the_handler_is_on), text);
    }

    [Fact]
    public void An_update_that_throws_every_frame_makes_one_report_with_its_count()
    {
        On();
        new GameObject("faulty").AddComponent<Faulty>();

        Frames(600);

        string text = File.ReadAllText(Assert.Single(Reports()));
        Assert.Contains("count: 600", text);
        Assert.Contains("message: every frame", text);
        // Repeats are folded together in the report only; the log still gets a line for each
        // frame.
        Assert.Equal(600, Logged.Lines.Count(l => l.Type == LogType.Exception));

        // The same fault later in the run goes on counting in the same report.
        Frames(10);
        // The report has already been written once by now, so the same file has to be updated: 600
        // + 10 = 610.
        Assert.Contains("count: 610", File.ReadAllText(Assert.Single(Reports())));
    }

    [Fact]
    public void The_folder_keeps_the_newest_reports_and_drops_earlier_runs_first()
    {
        Directory.CreateDirectory(CrashReporter.CrashFolder);
        string earlier = Path.Combine(CrashReporter.CrashFolder, "crash-20000101-000000-1-0000000000000000.txt");
        File.WriteAllText(earlier, "an earlier run");
        // The age is set explicitly, as a file written just now would otherwise look as new as the
        // reports of this run.
        File.SetLastWriteTimeUtc(earlier, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        On();

        // A fault is where it was thrown: each compiled throw is a method of its own, so each is a distinct fault.
        int distinct = CrashReporter.MaxReports + 10;
        for (int i = 1; i <= distinct; i++)
        {
            try
            {
                Thrower(i)();
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e);
            }
        }

        string[] files = Reports();
        Assert.Equal(CrashReporter.MaxReports, files.Length);
        Assert.DoesNotContain(earlier, files);
        // Reads the fault number back from each report and sorts, as the file listing promises no
        // order. With ten faults over the limit, 1 to 10 must be gone and 11 onwards kept.
        int[] kept = [.. files.Select(f => int.Parse(File.ReadAllLines(f).Single(l => l.StartsWith("message: fault ", StringComparison.Ordinal))["message: fault ".Length..], System.Globalization.CultureInfo.InvariantCulture)).Order()];
        Assert.Equal(Enumerable.Range(distinct - CrashReporter.MaxReports + 1, CrashReporter.MaxReports), kept);
    }

    /// <summary>
    /// Three rounds of two calls give 6 in one report: a fault is told apart by where it is thrown,
    /// not by the callers above it.
    /// </summary>
    [Fact]
    public void One_throw_site_reached_along_two_paths_is_one_fault()
    {
        On();
        for (int i = 0; i < 3; i++)
        {
            try
            {
                Throw();
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e);
            }

            try
            {
                Relay();
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e);
            }
        }

        Assert.Contains("count: 6", File.ReadAllText(Assert.Single(Reports())));
    }

    /// <summary>
    /// Without NoInlining the JIT could merge Relay and Throw into their callers, and the two paths
    /// would no longer differ in the stack trace.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Relay() => Throw();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Throw() => throw new InvalidOperationException("one site");

    /// <summary>
    /// Each call compiles a new method that throws a ready-made exception. A loop around one throw
    /// statement would give a single fault with a high count.
    /// </summary>
    private static Action Thrower(int i) => System.Linq.Expressions.Expression.Lambda<Action>(
        System.Linq.Expressions.Expression.Throw(System.Linq.Expressions.Expression.Constant(new InvalidOperationException("fault " + i.ToString(System.Globalization.CultureInfo.InvariantCulture))))).Compile();

    public override void Dispose()
    {
        // The reporter stops before its folder is deleted, so that it does not write there
        // afterwards.
        CrashReporter.Stop();
        Directory.Delete(dir, true);
        base.Dispose();
    }
}
