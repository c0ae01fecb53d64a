/*
 * Checks which classes a new script environment registers, in what order, and that a class gets
 * its member table only when a script first touches it. HostClasses is the expected list in
 * registration order, and Kinds sorts the full registered list into named runs. Loaded filters
 * HostClasses by what has been built so far, so what a test has run before reading it decides the
 * result.
 */
using Jint.Native;
using Scripting;
using ScriptStaticWrap;

namespace Host.Tests.Bindings;

/// <summary>What a new environment knows of the host classes, and when it builds their member tables.</summary>
public sealed class RegistrationTests : BindingFixture
{
    /// <summary>
    /// The order counts: it is compared as a sequence with the registered classes of the host
    /// assembly. A class added to the registration has to be added here at the same place. The
    /// Zendra.Client types are listed because they live in that assembly too.
    /// </summary>
    private static readonly Type[] HostClasses =
    [
        typeof(Zendra.Client.EventManager), typeof(Zendra.Client.MsgQueue), typeof(Zendra.Client.EventData),
        typeof(Zendra.Client.ZendraClient), typeof(Zendra.Client.HandShakeService), typeof(Zendra.Client.HeartBeatService),
        typeof(Zendra.Client.Message), typeof(Zendra.Client.MessageProtocol), typeof(Zendra.Client.Package),
        typeof(Zendra.Client.PackageProtocol), typeof(Zendra.Client.Protocol), typeof(Zendra.Client.Transporter),
        typeof(MyRewardAds), typeof(VersionInfo), typeof(CheckVersionCommand), typeof(StartUpCommand), typeof(AppFacade),
        typeof(Controller), typeof(ControllerCommand), typeof(Facade), typeof(IMessage), typeof(ICommand), typeof(IView),
        typeof(IController), typeof(Message), typeof(View), typeof(BaseView), typeof(Define), typeof(PlayerPrefsNameDefine),
        typeof(ManagerName), typeof(Notice), typeof(Main), typeof(GameManager), typeof(JsLoader), typeof(JSManager),
        typeof(Manager), typeof(ResourceManager), typeof(ITimerBehaviour), typeof(TimerInfo), typeof(TimerManager),
        typeof(EncryptionAlgorithm), typeof(AESEncryptionAlgorithm), typeof(GUIConsole), typeof(JsHelper), typeof(Util),
        typeof(WebRequest), typeof(JsBehaviour), typeof(LoadingView),
    ];

    // The kinds of class, as the registration's runs are made of them.
    private static readonly (string Run, Func<Type, bool> Holds)[] Kinds =
    [
        ("class library collections", t => t.Namespace == "System.Collections" || t == typeof(KeyNotFoundException)),
        ("game-server client", t => t.Namespace == "Zendra.Client"),
        ("engine UI", t => t.Namespace == "Gale.UI" || typeof(Gale.BaseEventData).IsAssignableFrom(t)),
        ("engine text rendering", t => t.Namespace == "Gale" && (t.Name.StartsWith("RichText", StringComparison.Ordinal) || t == typeof(Gale.ITextMeasurer))),
        ("engine tile maps", t => t.Namespace == "Gale" && t.Name.StartsWith("Tilemap", StringComparison.Ordinal)),
        ("tween library", t => t.Namespace == "Gale.Tweening"),
        ("engine", t => t.Assembly == typeof(Gale.GameObject).Assembly),
        ("JSON library", t => t.Assembly == typeof(System.Text.Json.JsonDocument).Assembly),
        ("host", t => t.Assembly == typeof(AppFacade).Assembly),
        ("class library URI, delegate, date", t => t == typeof(Uri) || t == typeof(Delegate) || t == typeof(DateTime)),
        ("class library string reader", t => t == typeof(StringReader)),
    ];

    /// <summary>
    /// Evaluated afresh at each read. The result follows the order of HostClasses, not the order of
    /// loading, and leaves out engine and library classes even when they are loaded.
    /// </summary>
    private Type[] Loaded => HostClasses.Where(Environment.IsClassLoaded).ToArray();

    [Fact]
    public void The_classes_come_in_runs_by_kind_in_the_fixed_order_with_the_host_in_its_own()
    {
        IReadOnlyList<Type> registered = Environment.RegisteredClasses;
        // The first matching kind wins, so Kinds goes from narrow to broad: the game-server client
        // is tested before "host" and the UI, text and tile map kinds before "engine", since the
        // later tests would match them as well. A type that fits none has a null Run and appears
        // as "unknown: " with its name, which makes the comparison below fail with a readable
        // cause.
        string[] kinds = registered.Select(t => Kinds.FirstOrDefault(k => k.Holds(t)).Run ?? "unknown: " + t.FullName).ToArray();
        // Keeps a kind only where it differs from the one before: engine, engine, tween library
        // becomes engine, tween library. A kind that comes back later counts as a new run, which
        // is why the tween library is expected twice.
        string[] runs = kinds.Where((kind, i) => i == 0 || kinds[i - 1] != kind).ToArray();

        Assert.Equal(
            ["class library collections", "engine", "game-server client", "tween library", "engine UI", "tween library", "JSON library",
             "host", "class library URI, delegate, date", "engine text rendering", "engine tile maps", "class library string reader"],
            runs);
        Assert.Equal(HostClasses, registered.Where(t => t.Assembly == typeof(AppFacade).Assembly));
        Assert.Equal(typeof(System.Collections.ArrayList), registered[0]);
        Assert.Equal([typeof(Uri), typeof(Delegate), typeof(DateTime)], registered.Where(Kinds.Single(k => k.Run == "class library URI, delegate, date").Holds));
        Assert.Equal(typeof(StringReader), registered[^1]);
        Assert.Equal(registered.Count, registered.Distinct().Count());
    }

    [Fact]
    public void Creation_registers_every_host_class_and_builds_no_member_table()
    {
        // Has to come before the loop, because evaluating `typeof clr.X` there is itself what
        // builds a table.
        Assert.DoesNotContain(Environment.RegisteredClasses, Environment.IsClassLoaded);
        foreach (Type type in HostClasses)
        {
            // The full name doubles as the script path, so a namespace becomes nested objects:
            // clr.Zendra.Client.Package, but clr.Util. Interfaces show up as functions as well.
            string name = type.FullName!;
            Assert.Equal("function", Run($"typeof clr.{name}").ToString());
        }

        Assert.Equal(HostClasses, Loaded);
    }

    [Fact]
    public void Naming_Util_builds_the_table_of_Util_alone()
    {
        // Reading the member without calling it is enough to build the table.
        Run("clr.Util.FileMD5");

        Assert.Equal([typeof(Util)], Loaded);
    }

    /// <summary>
    /// Walks the prototype chain of the handle from the most derived class up to Object.prototype.
    /// The other three parts of the text show a method of the class itself, instanceof across the
    /// chain, and an inherited method that is still callable.
    /// </summary>
    [Fact]
    public void A_manager_handed_to_a_script_brings_its_base_classes_first_with_all_their_members()
    {
        var resources = new ResourceManager();
        AppFacade.Instance.AddManager(ManagerName.Resource, resources);

        JsValue chain = Run("""
            var r = clr.JsHelper.GetResManager();
            var names = [];
            for (var p = Object.getPrototypeOf(r); p !== Object.prototype; p = Object.getPrototypeOf(p)) {
                names.push(p.constructor.name);
            }
            names.join(',') + ';' + (typeof r.LoadResource) + ';' + (r instanceof clr.BaseView) + ';' + (typeof r.StartTask);
            """);

        // The engine's classes under the host's come along: a manager is a behaviour, a component, an engine object.
        Assert.Equal("ResourceManager,Manager,BaseView,Behaviour,Component,EngineObject;function;true;function", chain.ToString());
        Assert.Same(resources, ((ObjectHandle)Run("clr.JsHelper.GetResManager()")).Target);
        // Only the host's part of the chain appears, as Loaded does not look at engine classes.
        // JsHelper is there because the script named it to fetch the manager.
        Assert.Equal([typeof(BaseView), typeof(Manager), typeof(ResourceManager), typeof(JsHelper)], Loaded);
    }

    /// <summary>
    /// The fixture's environment already holds the classes, so the second pass must stop at once,
    /// at the class that registration puts first.
    /// </summary>
    [Fact]
    public void Registering_the_classes_a_second_time_fails_on_the_first_one()
    {
        // The first is a class of the class library, whose wrapper is generated like the host's.
        var e = Assert.Throws<InvalidOperationException>(() => AutoStaticCodeRegister.Register(Environment));
        Assert.Contains("System.Collections.ArrayList", e.Message);
    }

    [Fact]
    public void Every_environment_gets_a_loader_map_of_its_own()
    {
        Run("clr.Util");
        using var second = new ScriptEnvironment(new EmptyLoader(), -1, () => 0);

        // The second environment is queried before its own script names Util; the evaluation at
        // the end would build its table and hide a shared map.
        Assert.True(Environment.IsClassLoaded(typeof(Util)));
        Assert.False(second.IsClassLoaded(typeof(Util)));
        Assert.Equal("function", second.Eval("typeof clr.Util.FileMD5").ToString());
    }

    private sealed class EmptyLoader : ILoader
    {
        public bool FileExists(string fileName) => false;

        /// <summary>
        /// The assignment inside the argument sets the out parameter and also makes the path the
        /// exception's message.
        /// </summary>
        public string ReadFile(string filepath, out string debugpath) => throw new FileNotFoundException(debugpath = filepath);
    }
}
