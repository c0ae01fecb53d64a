using System.Net;
using System.Runtime.CompilerServices;
using DevServer;
using Gale;

namespace EndToEnd.Tests;

/// <summary>
/// A fresh headless engine, an empty bus and facade, private preferences and settings, and a view that records
/// every start-up message. Frames run on a manual clock while real requests complete in the background.
/// </summary>
public abstract class HostHarness : IDisposable
{
    protected HostHarness()
    {
        Application.ResetForTests();
        Log.ClearHandlers();
        Log.SetSinks(Logged);
        Player = Player.Reset(Clock);
        FreshBus();
        Application.PersistentDataPath = Scratch;
        Preferences.FilePath = Path.Combine(Scratch, "prefs.json");
        Settings.Current = new Settings();
        Messages = new RecordingView();
        Controller.Instance.RegisterViewCommand(Messages, AllNotices);
    }

    public static readonly string[] AllNotices =
    [
        Notice.SHOW_ERROR, Notice.SHOW_INFO, Notice.EXTRACT_START, Notice.EXTRACT_PROCESS, Notice.EXTRACT_FINISH,
        Notice.UPDATE_START, Notice.UPDATE_PROCESS, Notice.UPDATE_FINISH, Notice.START_UP,
    ];

    protected ManualClock Clock { get; } = new();

    protected Player Player { get; }

    protected RecordingSink Logged { get; } = new();

    protected RecordingView Messages { get; }

    protected string Scratch { get; } = Directory.CreateTempSubdirectory("host").FullName;

    /// <summary>The loopback address that the settings point the host's version and content requests at.</summary>
    protected IPAddress ServerAddress { get; private set; } = IPAddress.None;

    private RefusedPort? refused;

    /// <summary>Starts the dev server on a free loopback address at the version port and points the settings at it.</summary>
    protected async Task<HttpDevServer> StartDevServerAsync(VersionRecord? version = null, string? contentRoot = null)
    {
        HttpDevServer server = await VersionPort.OnFreeAddressAsync(a => HttpDevServer.StartAsync(a, VersionPort.Number, version, contentRoot));
        PointSettingsAt(IPAddress.Parse(server.Address.Host));
        return server;
    }

    /// <summary>Points the settings at a loopback address where the version port refuses, until the test ends.</summary>
    protected void PointSettingsAtNoServer()
    {
        refused?.Dispose();
        refused = VersionPort.Refusing();
        PointSettingsAt(refused.EndPoint.Address);
    }

    /// <summary>An empty bus and manager registry with the start-up commands registered, as when the application starts.</summary>
    protected static void FreshBus()
    {
        Controller.ResetForTests();
        Registry.Forget();

        // The facade singleton holds nothing but the one controller; a facade made now registers the start-up
        // commands with it again, as the singleton did when it was made.
        _ = new AppFacade();
    }

    private void PointSettingsAt(IPAddress address)
    {
        ServerAddress = address;
        Settings.Current["versionHost"] = address.ToString();
        Settings.Current["contentHost"] = $"{address}:{VersionPort.Number}";
    }

    /// <summary>Steps frames until the condition holds; fails after the deadline.</summary>
    protected void RunUntil(Func<bool> condition, double seconds = 10, [CallerArgumentExpression(nameof(condition))] string what = "")
        => FrameStepper.Until(Clock, condition, () => "messages: " + string.Join(" | ", Messages.Texts), seconds, what);

    protected void Frames(int count) => FrameStepper.Frames(Clock, count);

    public virtual void Dispose()
    {
        refused?.Dispose();
        Controller.ResetForTests();
        Registry.Forget();
        Settings.Current = new Settings();
        Log.SetSinks(new ConsoleLogSink());
        Application.ResetForTests();
        try
        {
            Directory.Delete(Scratch, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Reaches the facade's process-wide manager registry, which the framework keeps for its subclasses.</summary>
    private sealed class Registry : Facade
    {
        public static void Forget()
        {
            m_Managers = [];
            m_GameManager = null;
        }
    }
}
