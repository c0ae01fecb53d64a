using Jint.Native;
using Scripting;
using ScriptStaticWrap;

namespace Host.Tests.Bindings;

/// <summary>What a new environment knows of the host classes, and when it builds their member tables.</summary>
public sealed class RegistrationTests : BindingFixture
{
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

    private Type[] Loaded => HostClasses.Where(Environment.IsClassLoaded).ToArray();

    [Fact]
    public void Creation_registers_every_host_class_and_builds_no_member_table()
    {
        Assert.Empty(Loaded);
        foreach (Type type in HostClasses)
        {
            string name = type.FullName!;
            Assert.Equal("function", Run($"typeof clr.{name}").ToString());
        }

        Assert.Equal(HostClasses, Loaded);
    }

    [Fact]
    public void Naming_Util_builds_the_table_of_Util_alone()
    {
        Run("clr.Util.FileMD5");

        Assert.Equal([typeof(Util)], Loaded);
    }

    [Fact]
    public void A_manager_handed_to_a_script_brings_its_base_classes_first_with_all_their_members()
    {
        var resources = new ResourceManager();
        AppFacade.Instance.AddManager(ManagerName.Resource, resources);

        JsValue chain = Run("""
            var r = clr.JsHelper.GetResManager();
            var names = [];
            for (var p = Object.getPrototypeOf(r); p !== Object.prototype; p = Object.getPrototypeOf(p)) {
                names.push(p.constructor === clr.ResourceManager ? 'ResourceManager'
                    : p.constructor === clr.Manager ? 'Manager' : p.constructor === clr.BaseView ? 'BaseView' : '?');
            }
            names.join(',') + ';' + (typeof r.LoadResource) + ';' + (r instanceof clr.BaseView);
            """);

        Assert.Equal("ResourceManager,Manager,BaseView;function;true", chain.ToString());
        Assert.Same(resources, ((ObjectHandle)Run("clr.JsHelper.GetResManager()")).Target);
        Assert.Equal([typeof(BaseView), typeof(Manager), typeof(ResourceManager), typeof(JsHelper)], Loaded);
    }

    [Fact]
    public void Registering_the_classes_a_second_time_fails_on_the_first_one()
    {
        var e = Assert.Throws<InvalidOperationException>(() => AutoStaticCodeRegister.Register(Environment));
        Assert.Contains("Zendra.Client.EventManager", e.Message);
    }

    [Fact]
    public void Every_environment_gets_a_loader_map_of_its_own()
    {
        Run("clr.Util");
        using var second = new ScriptEnvironment(new EmptyLoader(), -1, () => 0);

        Assert.True(Environment.IsClassLoaded(typeof(Util)));
        Assert.False(second.IsClassLoaded(typeof(Util)));
        Assert.Equal("function", second.Eval("typeof clr.Util.FileMD5").ToString());
    }

    private sealed class EmptyLoader : ILoader
    {
        public bool FileExists(string fileName) => false;

        public string ReadFile(string filepath, out string debugpath) => throw new FileNotFoundException(debugpath = filepath);
    }
}
