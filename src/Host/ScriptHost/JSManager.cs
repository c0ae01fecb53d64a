using Gale;
using Scripting;
using Zendra.Client;

/// <summary>Creates the script environment, starts the entry function and ticks the scripts every frame.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The script environment lives as long as the process; it is never disposed.")]
public class JSManager : Manager
{
    private ScriptEnvironment? jsEnv;
    private JsLoader? loader;

    /// <summary>The callbacks scripts may hand to the host, in the order they are registered.</summary>
    internal static readonly Type[] CallbackShapes =
    [
        typeof(Action<bool>),
        typeof(Action<int>),
        typeof(Action<float>),
        typeof(Action<string>),
        typeof(Action<BaseEventData>),
        typeof(Action<NetWorkState>),
        typeof(Action<bool, string>),
        typeof(Func<bool>),
    ];

    /// <summary>The running environment; null until <see cref="OnInit"/>.</summary>
    internal ScriptEnvironment? Environment => jsEnv;

    /// <summary>
    /// Makes a new environment over the script folder and calls main() of the module "main" once; a module without
    /// it is reported in the log and on screen. A second call replaces the environment; the old one is neither
    /// ticked nor disposed.
    /// </summary>
    public void OnInit()
    {
        loader = new JsLoader();
        int port = Application.Platform == RuntimePlatform.WindowsEditor ? Define.DebugPort : -1;
        jsEnv = new ScriptEnvironment(loader, port);
        foreach (Type shape in CallbackShapes)
        {
            jsEnv.RegisterCallbackShape(shape);
        }

        // main runs in this very call, so a debugger can stop in it only if the start-up waits for one.
        double wait = Settings.Current.Get(HostSettings.DebuggerWait);
        if (port != -1 && wait > 0)
        {
            jsEnv.WaitForDebugger(TimeSpan.FromSeconds(wait));
        }

        Action? main = jsmgr!.GetFunction<Action>("main", "main");
        if (main is null)
        {
            // Nothing else would ever run: without a word here the game would sit on the loading screen in silence.
            // The red line goes to the log as an error through the loading view; this line names the folder.
            Log.Info($"the script module 'main' (in {Define.JsPath}) exports no function 'main'; the game's scripts do not start");
            AppFacade.Instance.SendMessageCommand(Notice.SHOW_ERROR, "脚本模块main没有导出main函数,游戏无法启动");
            return;
        }

        main();
    }

    /// <summary>The export <paramref name="funcName"/> of a module as a host callback; null when it has none.</summary>
    public T? GetFunction<T>(string moduleName, string funcName)
        where T : Delegate
        => jsEnv!.Eval<T>(string.Format("require('{0}').{1};", moduleName, funcName), "chunk");

    protected override void Update() => jsEnv?.Tick();
}
