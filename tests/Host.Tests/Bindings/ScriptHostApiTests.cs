/*
 * Calls the ad service, script loader, managers, per-frame behaviour and log console from
 * JavaScript and checks the outcome on both sides of the boundary. The constructor writes main.js,
 * files a JSManager and runs OnInit, which creates the environment kept in `env`. Run evaluates
 * code and converts the result, Error returns the message of what it throws, and Give makes a host
 * object a script global. The ad tests read their evidence from the log lines in Messages.
 */
using Gale;
using Host.Tests.ScriptHost;
using Scripting;

namespace Host.Tests.Bindings;

/// <summary>
/// What scripts see of the script host and service classes, called from JavaScript in the environment that
/// <see cref="JSManager.OnInit"/> creates, over a script folder of encrypted files.
/// </summary>
public sealed class ScriptHostApiTests : EncryptedScriptsFixture
{
    private const string LoadFirst = "<Vorla Log>...请先加载广告或等广告加载完成";
    /// <summary>
    /// A refused argument list carries this bare text, whereas a failure inside the host call
    /// starts with "qz exception:" and has a stack attached. The tests use this to tell the two
    /// apart.
    /// </summary>
    private const string Invalid = "invalid arguments to LoadRewardAd";

    private readonly JSManager js;
    private readonly ScriptEnvironment env;

    public ScriptHostApiTests()
    {
        Log.ClearHandlers();
        // The ad service and its SDK keep static state that outlives a test, so it is cleared
        // before the test here and after it in Dispose.
        MyRewardAds.ResetForTests();

        // Must be written before OnInit, which runs `main`. The counter lives inside the module
        // and can be read only through the exported `runs`.
        Script("main.js", """
            var runs = 0;
            exports.main = function () { runs++; };
            exports.runs = function () { return runs; };
            """);
        js = AppFacade.Instance.AddManager<JSManager>(ManagerName.JS);
        js.OnInit();
        env = js.Environment!;
    }

    public override void Dispose()
    {
        AdSdk.Shutdown();
        MyRewardAds.ResetForTests();
        env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Undefined becomes null, so Assert.Null on a call means that it returned nothing. Script
    /// numbers come back as double, hence expected values such as 103.0.
    /// </summary>
    private object? Run(string code) => env.Eval(code).ToObject();

    /// <summary>The message of the error that <paramref name="code"/> throws in the script, or "no error".</summary>
    private string Error(string code) => (string)Run($"(function () {{ try {{ {code}; return 'no error'; }} catch (e) {{ return e.message; }} }})()")!;

    private void Give(string name, object value) => env.Engine.SetValue(name, env.ToScript(value));

    /// <summary>
    /// Takes in the whole log, so comparing it with a single entry also proves that nothing else
    /// was written.
    /// </summary>
    private string[] Messages => logged.Lines.Select(l => l.Message).ToArray();

    // ---- MyRewardAds

    public static TheoryData<string, string> LoadForms => new()
    {
        // Five arguments: the omitted media extra is the declared default.
        { "ads.LoadRewardAd('unit-7', true, 'u1', 'gold', 5)", "code id 'unit-7', image 1080x1920, reward 5 'gold', user 'u1', media extra 'media_extra', express True, muted True" },
        { "ads.LoadRewardAd('unit-7', false, 'u1', 'gold', 5, 'extra-9')", "code id 'unit-7', image 1080x1920, reward 5 'gold', user 'u1', media extra 'extra-9', express False, muted True" },
        // A null or undefined text passes the string mask and arrives as null.
        { "ads.LoadRewardAd(null, true, undefined, 'gold', 5)", "code id null, image 1080x1920, reward 5 'gold', user null, media extra 'media_extra', express True, muted True" },
        // Numbers are truncated toward zero.
        { "ads.LoadRewardAd('u', true, 'u1', 'gold', 2.7)", "code id 'u', image 1080x1920, reward 2 'gold', user 'u1', media extra 'media_extra', express True, muted True" },
        { "ads.LoadRewardAd('u', true, 'u1', 'gold', -2.7, null)", "code id 'u', image 1080x1920, reward -2 'gold', user 'u1', media extra null, express True, muted True" },
    };

    [Theory]
    [MemberData(nameof(LoadForms))]
    public void LoadRewardAd_passes_the_script_arguments_to_the_ad_unit(string call, string adUnit)
    {
        // Debug mode makes the SDK log the request with its ad unit, which is how the arguments
        // become visible. The one-hour delay keeps the load from finishing during the test and
        // adding further lines.
        AdSdk.Initialize("app-1", debug: true, options: new AdSdkOptions { LoadDelay = TimeSpan.FromHours(1) });

        Assert.Null(Run("var ads = new clr.MyRewardAds(); " + call));

        Assert.Equal(["[AdSdk] load requested: " + adUnit], Messages);
    }

    /// <summary>
    /// Covers too few and too many arguments and a wrong type in several positions: 1 is not taken
    /// for true, nor '5' for a number.
    /// </summary>
    [Theory]
    [InlineData("ads.LoadRewardAd('u', true, 'u1', 'gold')")]
    [InlineData("ads.LoadRewardAd('u', true, 'u1', 'gold', 5, 'm', 7)")]
    [InlineData("ads.LoadRewardAd()")]
    [InlineData("ads.LoadRewardAd('u', 1, 'u1', 'gold', 5)")]
    [InlineData("ads.LoadRewardAd('u', true, 'u1', 'gold', '5')")]
    [InlineData("ads.LoadRewardAd('u', true, 'u1', 'gold', 5, 6)")]
    [InlineData("ads.LoadRewardAd(7, true, 'u1', 'gold', 5)")]
    [InlineData("ads.LoadRewardAd({}, true, 'u1', 'gold', 5)")]
    // The arguments are tested before the receiver is looked at.
    [InlineData("clr.MyRewardAds.prototype.LoadRewardAd.call(new clr.JsHelper(), 'u')")]
    public void LoadRewardAd_refuses_other_argument_forms_before_touching_the_sdk(string call)
    {
        AdSdk.Initialize("app-1", debug: true, options: new AdSdkOptions { LoadDelay = TimeSpan.FromHours(1) });

        Assert.Equal(Invalid, Error("var ads = new clr.MyRewardAds(); " + call));
        // The SDK is set up as in the accepting test, where a load leaves a log line, so an empty
        // log shows that the call never got that far.
        Assert.Empty(Messages);
    }

    /// <summary>
    /// The third row has valid arguments on a wrong receiver: it passes the argument test and fails
    /// only afterwards, so it gets the host prefix and not the "invalid arguments" text.
    /// </summary>
    [Theory]
    // No ad SDK set up: the service's own error, as a host exception.
    [InlineData("new clr.MyRewardAds().LoadRewardAd('u', true, 'u1', 'gold', 5)", "qz exception:the ad-mediation SDK has no ad manager; it is not initialised,stack:")]
    // An instance member on a receiver of another class.
    [InlineData("clr.MyRewardAds.prototype.ShowRewardAd.call(new clr.JsHelper())", "qz exception:")]
    [InlineData("clr.MyRewardAds.prototype.LoadRewardAd.call(new clr.JsHelper(), 'u', true, 'u1', 'gold', 5)", "qz exception:")]
    public void Host_failures_reach_the_script_as_qz_exceptions(string call, string prefix)
    {
        string message = Error(call);

        Assert.StartsWith(prefix, message, StringComparison.Ordinal);
        Assert.Contains(",stack:", message, StringComparison.Ordinal);
        // The failure is delivered to the script alone and is not reported a second time as an
        // error in the log.
        Assert.DoesNotContain(logged.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Instance_is_one_handle_new_is_another_and_a_script_show_without_a_video_asks_to_load_first()
    {
        AdSdk.Initialize("app-1");

        Assert.Equal(true, Run("clr.MyRewardAds.Instance === clr.MyRewardAds.Instance"));
        Assert.Equal(true, Run("new clr.MyRewardAds() !== clr.MyRewardAds.Instance"));
        // Unwrapping the handle gives back the very host singleton, not a copy. The next call
        // shows that ShowRewardAd ignores surplus arguments, which LoadRewardAd refuses.
        Assert.Same(MyRewardAds.Instance, env.ToHost(env.Eval("clr.MyRewardAds.Instance")));
        Assert.Null(Run("clr.MyRewardAds.Instance.ShowRewardAd(1, 2, 3)"));

        Assert.Equal([LoadFirst], Messages);
    }

    // ---- JsLoader

    [Fact]
    public void JsLoader_reads_through_a_holder_and_leaves_it_alone_when_the_read_fails()
    {
        Script("a.js", "exports.a = 1;");
        string expectedPath = Define.JsPath + "/a.js";

        Assert.Equal(true, Run("new clr.JsLoader().FileExists('a.js')"));
        Assert.Equal(false, Run("new clr.JsLoader().FileExists('nothing.js')"));
        // The out parameter of ReadFile becomes an object whose `value` receives the path, while
        // the text is the return value. What `value` held before does not matter; here it is even
        // a number.
        Assert.Equal("exports.a = 1;|" + expectedPath, Run("var h = { value: 42 }; new clr.JsLoader().ReadFile('a.js', h) + '|' + h.value"));

        // Nothing is written back when the read throws, so a script that catches the error still
        // finds its old value.
        Assert.Equal("old", Run("var h = { value: 'old' }; try { new clr.JsLoader().ReadFile('nothing.js', h); } catch (e) { } h.value"));
        Assert.StartsWith("qz exception:", Error("new clr.JsLoader().ReadFile('nothing.js', { value: null })"), StringComparison.Ordinal);
    }

    // ---- JSManager and JsHelper

    [Fact]
    public void OnInit_of_a_new_JSManager_runs_main_again_in_the_filed_managers_environment()
    {
        Assert.Null(Run("new clr.JSManager().OnInit()"));

        // One run comes from OnInit in the constructor and one from the new, unfiled manager,
        // giving 2. A separate environment would have had a counter of its own and left this one
        // at 1.
        Assert.Equal(2, js.GetFunction<Func<double>>("main", "runs")!());
        Assert.Same(env, js.Environment);
    }

    [Fact]
    public void GetResManager_is_null_until_a_resource_manager_is_filed()
    {
        // Evaluated before the manager is filed; the missing manager must reach the script as
        // null, not as undefined or an error.
        Assert.Equal(true, Run("clr.JsHelper.GetResManager() === null && new clr.JsHelper() !== null"));

        ResourceManager resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);

        Assert.Same(resources, env.ToHost(env.Eval("clr.JsHelper.GetResManager()")));
    }

    // ---- JsBehaviour

    [Fact]
    public void A_script_function_in_JsUpdate_runs_every_frame_until_null_is_written()
    {
        var b = new GameObject("scripted").AddComponent<JsBehaviour>();
        Give("b", b);
        Assert.Equal(true, Run("var n = 0; b.JsUpdate === null && new clr.JsBehaviour().JsUpdate === null"));

        Run("b.JsUpdate = function () { n++; }; b.JsOnApplicationPause = function (p) { n += p ? 100 : 1000; }");
        Frames(3);
        Player.SendApplicationPause(true);
        // Three frames add 1 each and the pause adds 100, which makes 103. A flag that arrived as
        // false would have added 1000 instead.
        Assert.Equal(103.0, Run("n"));
        Assert.Equal(true, Run("b.JsUpdate !== null"));

        // Writes null to one callback and undefined to the other, since both must clear the host
        // delegate. Two more frames and another pause then leave n at 103.
        Run("b.JsUpdate = null; b.JsOnApplicationPause = undefined");
        Frames(2);
        Player.SendApplicationPause(true);
        Assert.Equal(103.0, Run("n"));
        Assert.Null(b.JsUpdate);
        Assert.Null(b.JsOnApplicationPause);
    }

    // ---- GUIConsole

    public static TheoryData<string, object> ConsoleFields => new()
    {
        { "c.shakeAcceleration", 3.0 },
        { "c.shakeAcceleration = 1.5; c.shakeAcceleration", 1.5 },
        { "c.maxLogs", 1000.0 },
        { "c.maxLogs = 10.9; c.maxLogs", 10.0 },
        { "c.restrictLogCount = true; c.restrictLogCount", true },
        { "c.collapse = true; c.collapse", true },
        { "c.visible", false },
    };

    /// <summary>
    /// Integer fields drop the fraction, so 10.9 reads back as 10, while shakeAcceleration keeps
    /// its 1.5. The integers are still expected as doubles because they pass through script
    /// numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConsoleFields))]
    public void GUIConsole_fields_read_and_write_with_their_types(string code, object expected)
    {
        Assert.Equal(expected, Run("var c = new clr.GUIConsole(); " + code));
    }

    [Fact]
    public void Visible_shows_the_window_only_for_the_console_on_the_engine_object()
    {
        var backend = (HeadlessBackend)Player.Backend;
        GUIConsole shown = new GameObject("GuiConsole").AddComponent<GUIConsole>();
        Give("console", shown);
        Frames(1);

        Run("var other = new clr.GUIConsole(); other.visible = true");
        Frames(1);
        // Checked before the attached console is switched on, whose window would show the same
        // title. A console made with `new` belongs to no engine object, so setting `visible` on it
        // draws nothing.
        Assert.DoesNotContain(backend.LastFrame, c => c.Text == "控制台");

        Run("console.visible = true");
        // The change shows only in what the next frame draws, so a frame has to run between
        // writing `visible` and reading LastFrame.
        Frames(1);
        Assert.Contains(backend.LastFrame, c => c.Text == "控制台");
        Assert.True(shown.visible);
    }
}
