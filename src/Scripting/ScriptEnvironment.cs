using System.Reflection;
using Jint;
using Jint.Native;
using Jint.Runtime;
using Jint.Runtime.Descriptors;
using Jint.Runtime.Interop;

namespace Scripting;

/// <summary>
/// A JavaScript environment bound to the host: host classes reached by full name through the global
/// <c>clr</c> object, CommonJS modules read through an <see cref="ILoader"/>, timers, promise jobs and the
/// debugger served once per frame by <see cref="Tick"/>. Everything runs on the thread that created it.
/// </summary>
public sealed partial class ScriptEnvironment : IDisposable
{
    /// <summary>Full name of the host's class registrar, called once while an environment is created.</summary>
    public const string RegistrarTypeName = "ScriptStaticWrap.AutoStaticCodeRegister";

    /// <summary>Name of the global object through which scripts reach host classes.</summary>
    public const string NamespaceGlobal = "clr";

    /// <summary>
    /// How deep one script function may call itself. Jint recurses on the thread's own stack, and a frame of a
    /// script that calls through the host and back costs up to about 4 KB of it, so a thousand stays well inside
    /// the main thread's 8 MB; past it the call fails with an error instead of ending the process.
    /// </summary>
    public const int MaxRecursionDepth = 1000;

    private static readonly object EnvironmentsLock = new();
    private static readonly List<ScriptEnvironment?> Environments = [];
    private static int warmupStarted;

    private CallInfo?[] callInfos = new CallInfo?[4];
    private readonly ModuleSystem modules;
    private readonly TimerQueue timers;
    private readonly RejectionTracker rejections;
    private readonly DebugServer? debugger;
    private int callDepth;

    /// <summary>
    /// Creates the environment. Before any script is read, the host's registrar (<see cref="RegistrarTypeName"/>)
    /// is looked up and its static <c>Register(environment)</c> called; a failing registration fails creation.
    /// </summary>
    /// <param name="loader">Reads the module files that <c>require</c> names.</param>
    /// <param name="debugPort">Loopback port of the script debugger; -1 for none, 0 for any free port.</param>
    /// <param name="timeSource">Seconds for the timers; the engine's unscaled frame time when null.</param>
    public ScriptEnvironment(ILoader loader, int debugPort = -1, Func<double>? timeSource = null)
        : this(loader, debugPort, timeSource, RegistrarTypeName)
    {
    }

    /// <summary>The same, with the registrar looked up under <paramref name="registrarTypeName"/>.</summary>
    internal ScriptEnvironment(ILoader loader, int debugPort, Func<double>? timeSource, string registrarTypeName)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentOutOfRangeException.ThrowIfLessThan(debugPort, -1);
        Loader = loader;
        Engine = new Jint.Engine(options =>
        {
            options.LimitRecursion(MaxRecursionDepth);

            // The depth limit counts one function at a time; recursion through several functions, or through
            // functions made anew at each level, is caught by this probe of the stack that is left.
            options.Constraints.StackOverflowGuard = true;
            if (debugPort != -1)
            {
                options.Debugger.Enabled = true;
                options.Debugger.StatementHandling = Jint.Runtime.Debugger.DebuggerStatementHandling.Script;
            }
        });

        lock (EnvironmentsLock)
        {
            Index = Environments.Count;
            Environments.Add(this);
        }

        modules = new ModuleSystem(this);
        rejections = new RejectionTracker(Engine);
        timers = new TimerQueue(this, timeSource ?? (static () => global::Gale.Time.UnscaledTime));
        DefineGlobals();

        try
        {
            long registering = System.Diagnostics.Stopwatch.GetTimestamp();
            RunRegistrar(registrarTypeName);
            RegistrationTime = System.Diagnostics.Stopwatch.GetElapsedTime(registering);
            if (debugPort != -1)
            {
                debugger = StartDebugger(debugPort);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    // A port held by another process (a second editor session, say) costs the debugger, not the game.
    private DebugServer? StartDebugger(int port)
    {
        try
        {
            return new DebugServer(this, port);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            global::Gale.Log.Warning(string.Format(
                "Script debugger not started: 127.0.0.1:{0} cannot be opened ({1}). The scripts run without it.",
                port, e.Message));
            return null;
        }
    }

    /// <summary>The index that callbacks receive as <c>envIndex</c>; see <see cref="FromIndex"/>.</summary>
    public int Index { get; }

    /// <summary>The Jint engine that runs the scripts.</summary>
    public Jint.Engine Engine { get; }

    public ILoader Loader { get; }

    /// <summary>How long the host's registrar took in this environment's creation (finding it included).</summary>
    public TimeSpan RegistrationTime { get; }

    /// <summary>The loopback port the debugger listens on, or -1 when there is none.</summary>
    public int DebugPort => debugger?.Port ?? -1;

    /// <summary>Debugger commands read from the client and not yet carried out.</summary>
    internal int DebuggerCommandsWaiting => debugger?.Waiting ?? 0;

    /// <summary>The environment that made a call, from the index the callback received.</summary>
    public static ScriptEnvironment FromIndex(int envIndex)
    {
        lock (EnvironmentsLock)
        {
            return (uint)envIndex < (uint)Environments.Count && Environments[envIndex] is { } environment
                ? environment
                : throw new ArgumentOutOfRangeException(nameof(envIndex), envIndex, "no live script environment has this index");
        }
    }

    // A module as the game's scripts are written: closures, objects and arrays, classes, loops, strings, JSON and an
    // exception, inside the CommonJS wrapper.
    private const string WarmupModule = """
        (function (exports, require) {
            var list = [1, 2, 3].map(function (x) { return x * 2; }).filter(function (x) { return x > 2; });
            var table = { name: 'warm', items: list, nested: { on: true, at: null } };
            function total(n) { var sum = 0; for (var i = 0; i < n; i++) { sum += i % 3 === 0 ? i : -i; } return sum; }
            class Counter { constructor(start) { this.count = start; } get twice() { return this.count * 2; } add(n) { this.count += n; return this; } }
            var text = JSON.stringify(table) + String(total(20)) + new Counter(1).add(2).twice + 'ab'.repeat(2).toUpperCase();
            exports.parsed = JSON.parse(text.slice(0, text.indexOf('}}') + 2));
            exports.required = require('main');
            try { null.missing; } catch (e) { exports.error = e.message; }
            return Object.keys(exports).length;
        })
        """;

    /// <summary>
    /// Pays, on a background thread, the one-off costs of the first script environment in the process: the first
    /// Jint engine (almost all of it time-zone discovery), compiling the parser and interpreter for the first module,
    /// and the given callback shapes, so that the environment created later at start-up finds them paid.
    /// </summary>
    public static void Warmup(params Type[] callbackShapes)
    {
        ArgumentNullException.ThrowIfNull(callbackShapes);
        if (Interlocked.Exchange(ref warmupStarted, 1) != 0)
        {
            return;
        }

        var thread = new Thread(() =>
        {
            try
            {
                // The first engine pays for time-zone discovery; parsing and running a module-shaped script pays for
                // compiling the parser and the interpreter's common paths, which the first real module would
                // otherwise pay for on the main thread.
                var engine = new Jint.Engine();
                engine.Evaluate("new Date(0).getTimezoneOffset()");
                JsValue module = engine.Evaluate(Jint.Engine.PrepareScript(WarmupModule, "warm-up"));
                var require = new Jint.Runtime.Interop.ClrFunction(engine, "require", static (_, arguments) => arguments.Length > 0 ? arguments[0] : JsValue.Undefined, 1);
                engine.Call(module, JsValue.Undefined, [engine.Intrinsics.Object.Construct(Jint.Runtime.Arguments.Empty), require]);

                // Each callback shape is compiled code, built once per process; registering them later finds them made.
                foreach (Type shape in callbackShapes)
                {
                    Scripting.CallbackShapes.FactoryFor(shape);
                }
            }
            catch (Exception)
            {
                // Only a cache is lost; the real engine reports its own failure.
            }
        })
        {
            IsBackground = true,
            Name = "script warm-up",
        };
        thread.Start();
    }

    /// <summary>
    /// Evaluates <paramref name="chunk"/> under <paramref name="chunkName"/> and converts the result to
    /// <typeparamref name="T"/> (a callback type gives null for undefined). A throwing script fails with its error text.
    /// </summary>
    public T? Eval<T>(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        JsValue value = Engine.Evaluate(chunk, chunkName);
        return FromScript<T>(value);
    }

    /// <summary>Evaluates <paramref name="chunk"/> under <paramref name="chunkName"/> and returns the script value.</summary>
    public JsValue Eval(string chunk, string chunkName = "chunk") => Engine.Evaluate(chunk, chunkName);

    /// <summary>
    /// The per-frame work: debugger commands, due timers, then pending promise jobs. A script that throws, and a
    /// promise rejected with no handler, is written to the log with its script stack and the rest of the tick still runs.
    /// </summary>
    public void Tick()
    {
        debugger?.Serve();
        timers.RunDue();
        RunGuarded(Engine.Advanced.ProcessTasks);
        rejections.LogUnhandled();
    }

    /// <summary>
    /// Before the first script runs: waits up to <paramref name="limit"/> for a debugger client to attach, then
    /// until it lets the scripts start (see <c>continue</c> in the README). Without a debugger it returns at once.
    /// </summary>
    public void WaitForDebugger(TimeSpan limit) => debugger?.HoldStart(limit);

    /// <summary>The value of <c>require(name)</c> as a script at the top level would see it.</summary>
    public JsValue Require(string name) => modules.Require(name, string.Empty);

    public void Dispose()
    {
        debugger?.Dispose();
        lock (EnvironmentsLock)
        {
            Environments[Index] = null;
        }
    }

    internal static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (JavaScriptException e)
        {
            global::Gale.Log.Write(global::Gale.LogType.Error, e.Message, e.JavaScriptStackTrace ?? string.Empty);
        }
        catch (RecursionDepthOverflowException e)
        {
            // Jint's own text ("forbidden by script host") says nothing of what happened.
            global::Gale.Log.Write(
                global::Gale.LogType.Error,
                $"Script recursion stopped: {e.CallExpressionReference} called itself more than {MaxRecursionDepth} times.",
                string.Empty);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            global::Gale.Log.Exception(e);
        }
    }

    internal JsValue Invoke(MemberCallback callback, JsValue self, JsValue[] arguments)
    {
        CallInfo info = Enter(arguments);
        try
        {
            callback(Engine, info, self, arguments.Length, Index);
        }
        catch (Exception e)
        {
            Leave(info);
            if (e is JintException)
            {
                throw;
            }

            // Wrappers catch host failures themselves; one that escapes anyway still reaches the script as an error.
            throw new JavaScriptException(Engine.Intrinsics.Error, e.Message, e);
        }

        // No finally: the normal path releases the depth here and the record as it hands back the result (or the
        // script error the callback asked for), which keeps the call itself lean.
        callDepth--;
        return info.Finish(Engine);
    }

    internal ObjectHandle Construct(ConstructorCallback callback, JsValue[] arguments, Type type)
    {
        CallInfo info = Enter(arguments);
        try
        {
            ObjectHandle? handle = callback(Engine, info, arguments.Length, Index);
            info.Complete(Engine);
            return handle ?? throw new JavaScriptException(Engine.Intrinsics.TypeError, $"the {type.Name} constructor gave no object");
        }
        catch (Exception e) when (e is not JintException)
        {
            throw new JavaScriptException(Engine.Intrinsics.Error, e.Message, e);
        }
        finally
        {
            Leave(info);
        }
    }

    private CallInfo Enter(JsValue[] arguments)
    {
        // Calls nest (host code calls back into scripts that call the host again), so each depth keeps its own record.
        int depth = callDepth;
        CallInfo?[] infos = callInfos;
        CallInfo info = (uint)depth < (uint)infos.Length && infos[depth] is { } reused ? reused : AddCallInfo(depth);
        callDepth = depth + 1;
        info.Begin(arguments);
        return info;
    }

    private CallInfo AddCallInfo(int depth)
    {
        if (depth >= callInfos.Length)
        {
            Array.Resize(ref callInfos, callInfos.Length * 2);
        }

        return callInfos[depth] = new CallInfo(this);
    }

    private void Leave(CallInfo info)
    {
        info.End();
        callDepth--;
    }

    private void DefineGlobals()
    {
        var root = new NamespaceObject(this, string.Empty);
        root.FastSetProperty("typeOf", new PropertyDescriptor(new ClrFunction(Engine, "typeOf", TypeOf, 1), false, false, false));
        Engine.Global.FastSetProperty(NamespaceGlobal, new PropertyDescriptor(root, false, false, false));
        Engine.Global.FastSetProperty("require", new PropertyDescriptor(modules.CreateRequire(string.Empty), true, false, true));
        Engine.Global.FastSetProperty("console", new PropertyDescriptor(ScriptConsole.Create(Engine), true, false, true));
        timers.DefineGlobals(Engine.Global);
    }

    private void RunRegistrar(string registrarTypeName)
    {
        // Without the registrar the scripts would start with no host class at all and fail far from the cause.
        Type registrar = FindRegistrar(registrarTypeName) ?? throw new InvalidOperationException(
            $"The host's class registrar {registrarTypeName} is not in any loaded assembly, so the scripts would see no host class; "
            + "load the assembly that holds it before creating the environment.");
        MethodInfo register = registrar.GetMethod(
            "Register",
            BindingFlags.Public | BindingFlags.Static,
            [typeof(ScriptEnvironment)]) ?? throw new InvalidOperationException(
                $"The host's class registrar {registrarTypeName} has no public static Register(ScriptEnvironment).");

        try
        {
            register.Invoke(null, [this]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    private static Type? FindRegistrar(string name)
    {
        if (Type.GetType(name, throwOnError: false) is { } direct)
        {
            return direct;
        }

        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(name, throwOnError: false) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
