/*
 * Makes script calls through the `clr` wrappers and checks what the host received, what came back
 * or how the call failed. A refused call reads "invalid arguments to" plus the member name, and
 * the host member never runs. A failure past that point carries HostFailurePrefix, the message and
 * a stack trace, so the prefix also proves that the arguments were accepted. Tests that need
 * settings, a log sink or the ad SDK set up that static state themselves before running their
 * script.
 */
using System.Text;
using Gale;
using Jint;
using Jint.Native;
using Scripting;

namespace Host.Tests.Bindings;

/// <summary>Script calls through the generated wrappers: argument forms, conversions, holders and failure texts.</summary>
public sealed class WrapperCallTests : BindingFixture
{
    /// <summary>
    /// Starts the text of a failure raised behind the argument tests; ",stack:" separates the
    /// message from the trace that follows it.
    /// </summary>
    private const string HostFailurePrefix = "qz exception:";

    [Theory]
    [InlineData("w.Get('http://127.0.0.1:9/x')")] // one argument: no form takes it
    [InlineData("w.Get('http://127.0.0.1:9/x', null, null, null)")] // four arguments: no form takes them
    [InlineData("w.Get('http://127.0.0.1:9/x', function (r) {}, {})")] // a plain script object fails the dictionary test
    [InlineData("w.Get(5, null)")] // a number where the overloaded member expects a text
    [InlineData("w.GetRequest(null, null, 'headers')")]
    public void Checked_members_refuse_forms_they_do_not_have(string call)
    {
        // The slice skips "w." and stops at the first parenthesis, so "w.Get(5, null)" expects the
        // name Get.
        Assert.Equal("invalid arguments to " + call[2..call.IndexOf('(')], Failure("var w = new clr.WebRequest(); " + call));
    }

    /// <summary>
    /// Null and undefined pass where a text, a callback or a dictionary is expected, though a
    /// number does not.
    /// </summary>
    [Theory]
    [InlineData("w.GetRequest('http://127.0.0.1:9/x', null)")] // headers default to null
    [InlineData("w.GetRequest(undefined, function (r) {})")]
    [InlineData("w.HeadRequest('http://127.0.0.1:9/x', null, null)")]
    [InlineData("w.PostRequest('http://127.0.0.1:9/x', '{}', null)")]
    public void Checked_members_run_the_form_whose_tests_pass(string call)
    {
        JsValue result = Run("var w = new clr.WebRequest(); " + call);

        // The result is a handle around the host enumerator. Nothing steps it, so no request is
        // sent by these rows.
        Assert.IsAssignableFrom<System.Collections.IEnumerator>(((ObjectHandle)result).Target);
    }

    [Fact]
    public void Get_with_a_url_and_null_runs_with_no_callback_and_no_headers()
    {
        using var server = new LoopbackHttpServer(PathAnswers.ByPath);
        // Forgetting the old instance and then adding a component makes Instance, which the script
        // reads, return this test's component.
        WebRequest.ForgetInstanceForTests();
        new GameObject("WebRequest").AddComponent<WebRequest>();

        Run($"clr.WebRequest.Instance.Get('{server.Url("/hello")}', null)");

        RunUntil(() => !server.Requests.IsEmpty);
        // Single fails on a second request, so this also checks that the call is sent once.
        Assert.Equal(("GET", "/hello"), server.Requests.Select(r => (r.Method, r.Target)).Single());
    }

    [Fact]
    public void An_unchecked_member_reads_a_wrong_kind_with_the_reader_of_its_parameter()
    {
        // TimerInfo's constructor does not test its arguments: the text reader turns 5 into "5".
        // Message's constructor does test them and refuses the lone number.
        Assert.Equal("5", Run("new clr.TimerInfo(5, null).className").ToString());
        Assert.Equal("invalid arguments to Message constructor", Failure("new clr.Message(5)"));
    }

    /// <summary>
    /// Scripts can still see these names under `clr`; the failure comes from the constructor and
    /// not from an unknown name.
    /// </summary>
    [Theory]
    [InlineData("IView")]
    [InlineData("IMessage")]
    [InlineData("Controller")]
    [InlineData("Facade")]
    [InlineData("EncryptionAlgorithm")]
    [InlineData("ITimerBehaviour")]
    public void Interfaces_abstract_classes_and_classes_without_a_public_constructor_cannot_be_built(string name)
    {
        Assert.Equal("invalid arguments to " + name + " constructor", Failure($"new clr.{name}()"));
    }

    [Fact]
    public void A_64_bit_field_takes_only_a_big_integer()
    {
        var timer = new TimerInfo("t", null);
        Environment.Engine.SetValue("timer", Environment.GetHandle(timer));

        // The plain number has to fail in the setter; the big integer 5n is then accepted by the
        // same setter.
        string message = Failure("timer.tick = 5");
        Run("timer.tick = 5n");

        Assert.StartsWith(HostFailurePrefix + "expect a bigint,stack:", message);
        Assert.True(message.Length > (HostFailurePrefix + "expect a bigint,stack:").Length, "the stack trace follows");
        Assert.Equal(5, timer.tick);
        // Reading gives a big integer as well, so a script can write back what it read.
        Assert.Equal("5n", Run("typeof timer.tick === 'bigint' ? timer.tick + 'n' : 'not a bigint'").ToString());
    }

    [Fact]
    public void ReadFile_leaves_the_full_path_in_the_holder_and_returns_the_text()
    {
        string root = Directory.CreateTempSubdirectory("bind").FullName;
        // Platform, data path and settings come first, because the lines below read Define.JsPath
        // and encrypt with the reloaded IV. ReadFile decrypts the file, so the password given to
        // Encrypt must equal the one in the settings.
        Application.ResetForTests();
        Application.Platform = RuntimePlatform.Android;
        Application.PersistentDataPath = root;
        Settings.Current = new Settings
        {
            [AESEncryptionAlgorithm.IvSetting] = "0f0e0d0c0b0a09080706050403020100",
            [JsLoader.PasswordSetting] = "pw",
        };
        AESEncryptionAlgorithm.ReloadIv();
        Directory.CreateDirectory(Define.JsPath);
        File.WriteAllBytes(Path.Combine(Define.JsPath, "a.js"), new AESEncryptionAlgorithm().Encrypt(Encoding.UTF8.GetBytes("text of a"), "pw", 4096));

        // A script has no out parameters, so it passes an object and the wrapper writes the path
        // to its `value`, replacing 'before'.
        JsValue result = Run("var holder = { value: 'before' }; var text = new clr.JsLoader().ReadFile('a.js', holder); text + '|' + holder.value");

        Assert.Equal("text of a|" + Define.JsPath + "/a.js", result.ToString());
    }

    [Fact]
    public void A_host_failure_reaches_the_script_as_one_error_with_message_and_stack()
    {
        // BytesToStream does not test for null, so the failure comes from the MemoryStream it
        // builds, and that name shows up in the text.
        string message = Failure("clr.Util.BytesToStream(null)");

        Assert.StartsWith(HostFailurePrefix, message);
        Assert.Contains(",stack:", message);
        Assert.Contains("MemoryStream", message);
    }

    [Fact]
    public void A_receiver_of_another_class_is_the_host_null_reference_failure()
    {
        // HasCommand is taken from Facade's prototype and called on a TimerInfo. The argument is
        // valid, so only the receiver can cause the failure.
        string message = Failure("clr.Facade.prototype.HasCommand.call(new clr.TimerInfo('t', null), 'x')");

        Assert.StartsWith(HostFailurePrefix + "Object reference not set to an instance of an object." + ",stack:", message);
    }

    [Fact]
    public void Parameter_arrays_take_any_count_of_texts_and_nothing_else()
    {
        // An empty list is accepted here, while RegisterMultiCommand refuses a call with no
        // arguments. One number among the texts is enough to refuse the whole call.
        Run("clr.AppFacade.Instance.RemoveMultiCommand()");
        Assert.Equal("invalid arguments to RemoveMultiCommand", Failure("clr.AppFacade.Instance.RemoveMultiCommand('A', 5)"));
        Assert.Equal("invalid arguments to RegisterMultiCommand", Failure("clr.AppFacade.Instance.RegisterMultiCommand()"));
    }

    [Fact]
    public void SendMessageCommand_passes_a_null_body_when_it_is_left_out_and_any_value_otherwise()
    {
        var seen = new List<IMessage>();
        // The facade is given only the command's type, so the test cannot reach the object that
        // runs; a static list carries the messages out. A fresh list keeps earlier runs out of the
        // count.
        RecordingCommand.Seen = seen;
        AppFacade.Instance.RegisterCommand("Probe", typeof(RecordingCommand));

        Run("clr.AppFacade.Instance.SendMessageCommand('Probe'); clr.AppFacade.Instance.SendMessageCommand('Probe', { a: 1 })");

        Assert.Equal(2, seen.Count);
        Assert.Null(seen[0].Body);
        // The script object arrives as the engine's own object, not converted to a host type.
        Assert.Equal(1, ((Jint.Native.Object.ObjectInstance)seen[1].Body!).Get("a").AsNumber());
    }

    [Fact]
    public void Events_take_and_drop_the_same_handler_for_one_script_function()
    {
        // Removal only works if the wrapper turns `f` into an equal delegate both times; with two
        // unrelated delegates the handler would stay attached.
        JsValue count = Run("""
            var c = new clr.Zendra.Client.ZendraClient();
            var f = function (state) {};
            c.add_NetWorkStateChangedEvent(f);
            c.remove_NetWorkStateChangedEvent(f);
            c
            """);

        var client = (Zendra.Client.ZendraClient)((ObjectHandle)count).Target;
        // An event declared without accessors keeps its handlers in a private field of the same
        // name, which is null once the last one is removed. Outside the class only reflection can
        // read it.
        var handlers = typeof(Zendra.Client.ZendraClient)
            .GetField("NetWorkStateChangedEvent", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(client);
        Assert.Null(handlers);
    }

    /// <summary>
    /// connect takes none, one or two arguments, so three are refused by count alone.
    /// </summary>
    [Theory]
    [InlineData("c.connect(5)")] // a number fails both one-argument forms
    [InlineData("c.connect({})")] // so does a plain script object
    [InlineData("c.connect(null, null, null)")]
    [InlineData("c.request('r')")]
    public void Client_members_refuse_forms_they_do_not_have(string call)
    {
        Assert.Equal(
            "invalid arguments to " + call[2..call.IndexOf('(')],
            Failure("var c = new clr.Zendra.Client.ZendraClient(); " + call));
    }

    /// <summary>
    /// The client was never connected, so each accepted form fails in the host. The prefix is what
    /// shows that the argument tests let the call through.
    /// </summary>
    [Theory]
    [InlineData("c.connect()")]
    [InlineData("c.connect(null)")]
    [InlineData("c.connect(function (reply) {})")]
    [InlineData("c.connect(null, null)")]
    public void Client_forms_that_fit_reach_the_host_which_wants_a_connection_first(string call)
    {
        string message = Failure("var c = new clr.Zendra.Client.ZendraClient(); " + call);

        Assert.StartsWith(HostFailurePrefix, message);
        Assert.Contains("connect", message);
    }

    /// <summary>
    /// The default depends on whether the argument is present, not on its value: five arguments
    /// give 'media_extra', while an explicit null in sixth place stays null.
    /// </summary>
    [Theory]
    [InlineData("ads.LoadRewardAd('unit-7', false, 'u1', 'gold', 5)", "media extra 'media_extra'")]
    [InlineData("ads.LoadRewardAd('unit-7', false, 'u1', 'gold', 5, 'extra-9')", "media extra 'extra-9'")]
    [InlineData("ads.LoadRewardAd('unit-7', false, 'u1', 'gold', 5, null)", "media extra null")]
    public void LoadRewardAd_passes_the_default_media_extra_when_a_script_leaves_it_out(string call, string expected)
    {
        var sink = new RecordingSink();
        Log.SetSinks(sink);
        MyRewardAds.ResetForTests();

        // Never delivered: nothing of this load may reach a later test.
        AdSdk.Initialize("app-1", debug: true, options: new AdSdkOptions { LoadDelay = TimeSpan.FromHours(1) });
        try
        {
            Run("var ads = new clr.MyRewardAds(); " + call);
        }
        finally
        {
            // Runs even when the script fails, so the load still waiting out its hour is dropped
            // along with the SDK's static state.
            AdSdk.Shutdown();
            MyRewardAds.ResetForTests();
            Log.SetSinks(new ConsoleLogSink());
        }

        string request = sink.Lines.Select(l => l.Message).Single(m => m.StartsWith("[AdSdk] load requested", StringComparison.Ordinal));
        // The comma on either side makes the whole field match and not just its beginning.
        Assert.Contains(", " + expected + ",", request);
        Assert.Equal("invalid arguments to LoadRewardAd", Failure("new clr.MyRewardAds().LoadRewardAd('unit-7', false, 'u1', 'gold')"));
    }

    public sealed class RecordingCommand : ControllerCommand
    {
        public static List<IMessage> Seen { get; set; } = [];

        /// <summary>
        /// Keeps the message itself, so the test can examine its body after the script has ended.
        /// </summary>
        public override void Execute(IMessage message) => Seen.Add(message);
    }
}
