/*
 * Starts JSManager on scripts that the base class encrypts into Define.JsPath, and judges the
 * outcome by the recorded log and by functions the scripts export. The usual order is to write the
 * scripts, add the manager, call OnInit, which loads main.js and runs its exported main, and then
 * advance Frames to drive the timers. GetFunction reads counters back out of the script. A few
 * tests call JsLoader directly to check paths, errors and text decoding.
 */
using Gale;

namespace Host.Tests.ScriptHost;

/// <summary>The script manager and loader over a script folder of encrypted files.</summary>
public sealed class JSManagerTests : EncryptedScriptsFixture
{
    /// <summary>
    /// Adds the manager without starting it: Environment stays null until the caller runs OnInit.
    /// </summary>
    private static JSManager AddManager() => AppFacade.Instance.AddManager<JSManager>(ManagerName.JS);

    /// <summary>
    /// Picks the messages of one log type, in the order they were logged.
    /// </summary>
    private string[] Lines(LogType type) => logged.Lines.Where(l => l.Type == type).Select(l => l.Message).ToArray();

    [Fact]
    public void OnInit_calls_main_once_and_the_tick_runs_once_per_frame_after_it()
    {
        Script("main.js", """
            var ticks = 0;
            exports.main = function () { console.log('main ran'); setInterval(function () { ticks++; }, 0); };
            exports.ticks = function () { return ticks; };
            """);
        JSManager js = AddManager();
        // These frames pass before there is an environment, so they must do no harm and add
        // nothing to the tick count.
        Frames(3);
        Assert.Null(js.Environment);

        js.OnInit();
        Frames(4);

        Assert.Equal(["main ran"], Lines(LogType.Log));
        // Four frames after OnInit give four ticks: an interval of 0 fires once per frame, not as
        // often as it can. Script numbers come back as double.
        Assert.Equal(4, js.GetFunction<Func<double>>("main", "ticks")!());
    }

    [Theory]
    [InlineData("exports.other = 1;")]
    [InlineData("")]
    public void A_module_without_main_is_reported_in_the_log_and_on_screen(string text)
    {
        var view = new ErrorView();
        // Registered before OnInit, because the notice is sent while OnInit runs.
        Controller.Instance.RegisterViewCommand(view, [Notice.SHOW_ERROR]);
        Script("main.js", text);
        AddManager().OnInit();

        // A missing main is reported as an ordinary log line and OnInit returns normally, unlike a
        // module that cannot be loaded.
        string line = Assert.Single(Lines(LogType.Log));
        Assert.Contains("'main'", line);
        Assert.Contains(Define.JsPath, line);
        (string name, object? body) = Assert.Single(view.Received);
        Assert.Equal(Notice.SHOW_ERROR, name);
        Assert.Contains("main", Assert.IsType<string>(body));
    }

    [Fact]
    public void A_truncated_main_module_fails_to_load_with_its_length_named()
    {
        // Written directly, without Script, so the loader meets 16 zero bytes instead of an
        // encrypted file.
        File.WriteAllBytes(Path.Combine(Define.JsPath, "main.js"), new byte[16]);

        // AddManager runs while the argument is evaluated, outside the asserted call, so only an
        // exception from OnInit satisfies the assertion.
        var e = Assert.ThrowsAny<Exception>(AddManager().OnInit);
        Assert.Contains("16 bytes", e.Message);
    }

    [Fact]
    public void A_throwing_main_fails_OnInit_and_the_environment_stays_ticked()
    {
        // The interval is set before main throws, so there is a timer left to show whether the
        // environment is still ticked.
        Script("main.js", """
            var n = 0;
            exports.count = function () { return n; };
            exports.main = function () { setInterval(function () { n++; }, 0); throw new Error('main broke'); };
            """);
        JSManager js = AddManager();

        var e = Assert.ThrowsAny<Exception>(js.OnInit);
        Assert.Contains("main broke", e.Message);
        Frames(2);
        // Two frames, two counts: the failed main has neither removed the environment nor stopped
        // its timers.
        Assert.Equal(2, js.GetFunction<Func<double>>("main", "count")!());
    }

    [Fact]
    public void A_runaway_recursion_from_main_or_a_timer_is_an_error_in_the_log_and_the_frames_go_on()
    {
        // Both timers are set before main recurses, so they outlive its failure. The timeout then
        // recurses a second time, from a frame.
        Script("main.js", """
            var ticks = 0;
            function down(n) { return down(n + 1) + 1; }
            exports.ticks = function () { return ticks; };
            exports.main = function () {
              setTimeout(function () { down(0); }, 0);
              setInterval(function () { ticks++; }, 0);
              down(0);
            };
            """);

        // On a thread with the main thread's stack, where the limit, not the stack, decides.
        MainStack.Run(() =>
        {
            JSManager js = AddManager();
            // This is the recursion started by main, which reaches the caller; the one in the
            // timeout happens during Frames and must not escape from there.
            var e = Assert.ThrowsAny<Exception>(js.OnInit);
            Assert.IsType<Jint.Runtime.RecursionDepthOverflowException>(e);
            Frames(3);
            // All three frames ticked, including the one in which the timeout overflowed.
            Assert.Equal(3, js.GetFunction<Func<double>>("main", "ticks")!());
        });

        // One line is expected, although both recursions overflow; the one begun by main also
        // reached the caller as an exception.
        Assert.Equal(["Script recursion stopped: down called itself more than 1000 times."], Lines(LogType.Error));
    }

    [Fact]
    public void On_the_editor_the_start_up_waits_for_a_debugger_as_long_as_the_setting_says()
    {
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = root;
        // The value is text in seconds and bounds the wait, so the test goes on after about 50 ms
        // without a debugger.
        Settings.Current[HostSettings.DebuggerWait.Name] = "0.05";
        Script("main.js", "exports.main = function () { console.log('main ran'); };");
        JSManager js = AddManager();
        js.OnInit();

        string[] lines = Lines(LogType.Log);
        // Main's line comes last, which shows that the wait is over before the script runs.
        Assert.Equal("main ran", lines[^1]);

        // The port is fixed; when another run holds it there is no debugger to wait for, and the log says that instead.
        string expected = js.Environment!.DebugPort == -1
            ? "Script debugger not started: 127.0.0.1:" + Define.DebugPort
            : "no client attached to 127.0.0.1:" + Define.DebugPort + " within 0.05 s";
        Assert.Contains(logged.Lines, l => l.Message.Contains(expected, StringComparison.Ordinal));
        // Releases the fixed debugger port, which The_debugger_port_follows_the_platform opens
        // too.
        js.Environment.Dispose();
    }

    [Fact]
    public void A_second_OnInit_runs_main_again_in_a_new_environment()
    {
        Script("main.js", "exports.main = function () { console.log('main ran'); };");
        JSManager js = AddManager();
        js.OnInit();
        var first = js.Environment;
        js.OnInit();

        // A second start replaces the environment, so script state and functions taken from the
        // first do not carry over.
        Assert.NotSame(first, js.Environment);
        Assert.Equal(["main ran", "main ran"], Lines(LogType.Log));
    }

    [Fact]
    public void A_missing_or_undecryptable_module_is_a_script_exception_for_require()
    {
        // Raw zero bytes that were never encrypted with the password: the file exists, so require
        // gets past the lookup and fails on the content.
        File.WriteAllBytes(Path.Combine(Define.JsPath, "broken.js"), new byte[48]);
        Script("main.js", """
            exports.main = function () {
              try { require('absent'); } catch (e) { console.log('absent: ' + e.message); }
              try { require('broken'); } catch (e) { console.log('broken: ' + (e instanceof Error)); }
            };
            """);
        AddManager().OnInit();

        // The script catches both failures itself, which works only if loader exceptions reach it
        // as script errors. For the broken file just the error's type is compared, not its text.
        Assert.Equal(["absent: Cannot find module 'absent'", "broken: true"], Lines(LogType.Log));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, -1)]
    [InlineData(RuntimePlatform.WindowsEditor, Define.DebugPort)]
    public void The_debugger_port_follows_the_platform(RuntimePlatform platform, int port)
    {
        // Set before OnInit, because that is where the environment, and with it the port, is
        // created. A port of -1 means no debugger is open.
        Application.Platform = platform;
        Application.DataPath = root;
        Script("main.js", "exports.main = function () {};");
        JSManager js = AddManager();
        js.OnInit();

        Assert.Equal(port, js.Environment!.DebugPort);
        js.Environment.Dispose();
    }

    [Fact]
    public void Loader_paths_are_not_normalised_and_the_debug_path_is_set_before_opening()
    {
        var loader = new JsLoader();
        Script("a.js", "");

        Assert.True(loader.FileExists("a.js"));
        Assert.False(loader.FileExists("b.js"));
        Assert.Equal("", loader.ReadFile("a.js", out string debugPath));
        // The path is the folder, a slash and the name exactly as given, which is why
        // "/missing.js" below ends up with two slashes.
        Assert.Equal(Define.JsPath + "/a.js", debugPath);

        // An out argument writes straight to the caller's variable, so a changed value after the
        // exception proves that the path was assigned before the file was opened.
        string missingPath = "unset";
        Assert.Throws<FileNotFoundException>(() => loader.ReadFile("/missing.js", out missingPath));
        Assert.Equal(Define.JsPath + "//missing.js", missingPath);
    }

    [Fact]
    public void Invalid_utf8_becomes_the_replacement_character()
    {
        string path = Path.Combine(Define.JsPath, "bad.js");
        // Encrypted here and not through Script, which takes a string and so could not produce the
        // byte 0xFF, invalid anywhere in UTF-8. The valid bytes on either side must survive.
        File.WriteAllBytes(path, new AESEncryptionAlgorithm().Encrypt([0x61, 0xff, 0x62], Password, 16));

        Assert.Equal("a\uFFFDb", new JsLoader().ReadFile("bad.js", out _));
    }

    [Fact]
    public void GetResManager_is_empty_before_start_up()
    {
        // The base class has created a facade, but no start-up has run, so the helper must give
        // null and not throw.
        Assert.Null(JsHelper.GetResManager());
    }

    /// <summary>
    /// Keeps each message it is sent, so a test can check both the notice's name and its body.
    /// </summary>
    private sealed class ErrorView : IView
    {
        public List<(string Name, object? Body)> Received { get; } = [];

        public void OnMessage(IMessage message) => Received.Add((message.Name, message.Body));
    }
}
