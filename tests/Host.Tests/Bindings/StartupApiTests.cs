/*
 * Runs short scripts against the `clr` classes and compares the value, the failure text or the
 * traffic at a local server with what the host expects. The constructor sets process-wide state
 * (settings, cipher IV, log sinks, the remembered WebRequest) and gives scripts `url` and `pw`;
 * Dispose puts plain settings and a console sink back. Tests that send requests call Helper first,
 * because their scripts name its component `w`, then run frames until a result shows. Two failure
 * texts are told apart: "invalid arguments to" means the argument tests refused the call, "qz
 * exception:" that it failed beyond them.
 */
using System.Collections;
using Gale;
using Gale.UI;
using Jint;

namespace Host.Tests.Bindings;

/// <summary>
/// The start-up, content, utility and cipher classes as scripts reach them through the generated wrappers: which
/// argument forms pass, the failure texts, and what comes back.
/// </summary>
public sealed class StartupApiTests : BindingFixture
{
    /// <summary>
    /// 32 hex digits make 16 bytes, one AES block.
    /// </summary>
    private const string TestIv = "00112233445566778899aabbccddeeff";
    /// <summary>
    /// Used by the host-side Encrypt and, as the global `pw`, by scripts; the two results can only
    /// be equal while both use the same text.
    /// </summary>
    private const string Password = "test-pass-12";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// server and no recorded requests.
    /// </summary>
    private readonly LoopbackHttpServer server = new(PathAnswers.ByPath);
    private readonly RecordingSink logged = new();

    /// <summary>
    /// Settings are assigned before ReloadIv so that the reload sees the test IV. Dispose keeps the
    /// same order when it takes the IV out again.
    /// </summary>
    public StartupApiTests()
    {
        Settings.Current = new Settings { [AESEncryptionAlgorithm.IvSetting] = TestIv };
        AESEncryptionAlgorithm.ReloadIv();
        Log.SetSinks(logged);
        // The remembered instance is static and would otherwise carry over from an earlier test;
        // the test that expects Instance to be null depends on this call.
        WebRequest.ForgetInstanceForTests();
        // Scripts append to this text to get a path of their own: `url + 'quiet'` asks for
        // /xquiet.
        Environment.Engine.SetValue("url", server.Url("/x"));
        Environment.Engine.SetValue("pw", Password);
    }

    /// <summary>
    /// The log sinks and settings are static, so they are replaced here; otherwise later tests
    /// would log into this test's recorder and run with its IV. The base fixture is torn down last.
    /// </summary>
    public override void Dispose()
    {
        server.Dispose();
        Log.SetSinks(new ConsoleLogSink());
        Settings.Current = new Settings();
        AESEncryptionAlgorithm.ReloadIv();
        base.Dispose();
    }

    /// <summary>
    /// Creates the component on a new object and publishes it as the script global `w`. A script
    /// that names `w` before this has run fails on the unknown name, not on the check under test.
    /// </summary>
    private WebRequest Helper()
    {
        WebRequest helper = new GameObject("WebRequest").AddComponent<WebRequest>();
        Environment.Engine.SetValue("w", Environment.GetHandle(helper));
        return helper;
    }

    // Statics on the class, then the prototype's own members: a helper left public would show up here.
    [Theory]
    [InlineData("Define", "DataPath,PlatformName,JsPath,CrashReportAppID,AdAppID,WebURL,UpdateURL,Version,BundleVersionCode,AdDebug,AppName,ExtName,DebugPort,TimerInterval|")]
    [InlineData("PlayerPrefsNameDefine", "CurBundleVersion,MinBundleVersion|")]
    [InlineData("VersionInfo", "|code,message,minVersion,curVersion")]
    [InlineData("WebRequest", "Instance|Head,HeadRequest,Put,PutRequest,Get,GetRequest,Post,PostRequest")]
    [InlineData("GameManager", "|")]
    [InlineData("ResourceManager", "|OnInit,LoadResourceAsync,LoadResource,LoadAssetBundle")]
    [InlineData("Util", "FileMD5,ConvertByteFromArrayBuff,ConvertByteToArrayBuff,OpenConsole,CloseConsole,DumpDictionary,DumpContainer,StreamToBytes,BytesToStream,CheckRequestStatus,Vector3IntToVector3|")]
    [InlineData("EncryptionAlgorithm", "|Encrypt,Decrypt")]
    [InlineData("AESEncryptionAlgorithm", "|Encrypt,Decrypt")]
    [InlineData("LoadingView", "|OnMessage,UpdateDesc,slider,processNum,descText")]
    public void Scripts_see_exactly_the_listed_members(string className, string expected)
    {
        // Own names only, so inherited members do not count: AESEncryptionAlgorithm must list
        // Encrypt and Decrypt itself. The skipped names are those a function and its prototype
        // carry anyway. Names come back in the order they were added, so a changed order fails
        // too. A class with neither statics nor members, such as GameManager, gives just "|".
        Assert.Equal(expected, Run($$"""
            var own = function (o, skip) { return Object.getOwnPropertyNames(o).filter(function (n) { return skip.indexOf(n) < 0 }).join() };
            own(clr.{{className}}, ['length', 'name', 'prototype']) + '|' + own(clr.{{className}}.prototype, ['constructor'])
            """).AsString());
    }

    // Each request method with argument lists of the counts around its two forms; a few kinds that fail the masks.
    public static TheoryData<string, string> RejectedRequestCalls()
    {
        // Each row holds a call and the member name its failure must carry. Head and Get take two
        // or three arguments, so one and four are tried; Put and Post take three or four, so two
        // and five are tried. That makes 4 * 6 + 2 * 4 + 2 * 3 = 38 rows.
        var rows = new TheoryData<string, string>();
        foreach (string name in new[] { "Head", "HeadRequest", "Get", "GetRequest" })
        {
            rows.Add($"w.{name}(url)", name);
            rows.Add($"w.{name}(url, null, null, null)", name);
            rows.Add($"w.{name}(url, 5)", name); // a number is no callback
            // Doubled braces are the escape inside an interpolated string; the script receives
            // `{}`.
            rows.Add($"w.{name}(url, {{}})", name); // nor is a plain object
            rows.Add($"w.{name}(url, function () {{}}, {{}})", name); // a plain object is no host dictionary
            rows.Add($"w.{name}(5, null)", name); // a number is no string in a checked member
        }

        foreach (string name in new[] { "Put", "PutRequest" })
        {
            rows.Add($"w.{name}(url, null)", name);
            rows.Add($"w.{name}(url, null, null, null, null)", name);
            rows.Add($"w.{name}(url, 'text', null)", name); // the body must be a host byte array
            // A script buffer is refused as it stands; it has to go through
            // Util.ConvertByteFromArrayBuff first, as the accepted Put call does.
            rows.Add($"w.{name}(url, new ArrayBuffer(2), null)", name);
        }

        foreach (string name in new[] { "Post", "PostRequest" })
        {
            rows.Add($"w.{name}(url, '{{}}')", name);
            rows.Add($"w.{name}(url, '{{}}', null, null, null)", name);
            // The Post body is a text, and a checked member does not turn the number 7 into one.
            rows.Add($"w.{name}(url, 7, null)", name);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(RejectedRequestCalls))]
    public void Request_methods_reject_forms_they_do_not_have_and_send_nothing(string call, string name)
    {
        Helper();
        Assert.Equal("invalid arguments to " + name, Failure(call));
        // A request started by mistake might leave only on a later frame, so some frames run
        // before the server is asked. Checking at once could pass without proving anything.
        Frames(3);
        Assert.Empty(server.ArrivedBeforeMarker());
    }

    /// <summary>
    /// Both forms are covered, without and with the headers argument. The expected body is
    /// upper-case hex: the text '{}' is the bytes 7B 7D, and the three-byte array gives 010203.
    /// </summary>
    [Theory]
    [InlineData("w.Get(url, function (r) { got.push(r) })", "GET", "")]
    [InlineData("w.Get(url, function (r) { got.push(r) }, headers)", "GET", "")]
    [InlineData("w.Head(url, function (r) { got.push(r) }, undefined)", "HEAD", "")] // undefined headers: none added
    [InlineData("w.Put(url, clr.Util.ConvertByteFromArrayBuff(new Uint8Array([1, 2, 3]).buffer), function (r) { got.push(r) })", "PUT", "010203")]
    [InlineData("w.Post(url, '{}', function (r) { got.push(r) }, null)", "POST", "7B7D")]
    public void Request_methods_send_in_both_forms_and_call_back_with_the_finished_request(string call, string method, string bodyHex)
    {
        Helper();
        // The headers must be a host dictionary passed by handle; a script object with the same
        // content would be refused.
        Environment.Engine.SetValue("headers", Environment.GetHandle(new Dictionary<string, string> { ["X-Token"] = "t" }));
        Run("var got = []; " + call);
        // The callback arrives on a later frame, so frames run until the script has collected one
        // request.
        RunUntil(() => Run("got.length").AsNumber() == 1);

        // Single also proves that one call sends one request, not two.
        var received = Assert.Single(server.Requests);
        Assert.Equal(method, received.Method);
        Assert.Equal(bodyHex, Convert.ToHexString(received.Body));
        // The expectation is read from the call text: only the row that passes the variable
        // `headers` contains that word, so the row with undefined must arrive without X-Token.
        Assert.Equal(call.Contains("headers"), received.Headers.ContainsKey("X-Token"));
        Assert.True(Run("clr.Util.CheckRequestStatus(got[0])").AsBoolean());
    }

    [Fact]
    public void A_null_callback_still_sends()
    {
        Helper();
        Run("w.Get(url + 'quiet', null)");
        // With no callback to wait for, the arrival at the server is the signal. The five frames
        // after it let the answer be handled, so an attempt to call the null callback would be
        // logged as an exception by then.
        RunUntil(() => server.Requests.Count == 1);
        Frames(5);
        Assert.DoesNotContain(logged.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void The_task_forms_send_nothing_until_stepped()
    {
        Helper();
        // GetRequest only hands back the enumerator; unlike Get it starts nothing, and whoever
        // receives it has to step it. Eval returns the value of the last expression, which is that
        // enumerator.
        var task = Environment.Eval<IEnumerator>("var got = []; w.GetRequest(url + 'lazy', function (r) { got.push(r) })")!;
        Frames(5);
        Assert.Empty(server.ArrivedBeforeMarker());

        // The first step is enough to send the request, so the test never drives the task to its
        // end and expects no callback.
        Assert.True(task.MoveNext());
        RunUntil(() => server.Requests.Count == 1);
    }

    [Fact]
    public void Instance_is_null_after_the_awake_error_then_the_latest_component()
    {
        // The constructor has dropped the remembered instance and no component exists yet. Reading
        // the property then gives null and logs the error, so the read has to come before the log
        // check.
        Assert.True(Run("clr.WebRequest.Instance === null").AsBoolean());
        Assert.Contains(logged.Lines, l => l.Type == LogType.Error && l.Message == "Awake error");

        Helper();
        // Strict equality holds only if one host object always reaches scripts as the same script
        // object, whether through GetHandle or through the getter.
        Assert.True(Run("clr.WebRequest.Instance === w").AsBoolean());
    }

    [Fact]
    public void A_request_method_on_another_class_reports_the_count_first_then_the_receiver()
    {
        // The first value given to `call` is the receiver and does not count. `(u, url)` is
        // therefore one argument and fails the count; `(u, url, null)` is two, passes, and only
        // then fails because a Util is no WebRequest.
        Run("var u = new clr.Util()");
        Assert.Equal("invalid arguments to HeadRequest", Failure("clr.WebRequest.prototype.HeadRequest.call(u, url)"));
        Assert.StartsWith("qz exception:", Failure("clr.WebRequest.prototype.HeadRequest.call(u, url, null)"));
    }

    /// <summary>
    /// The two forms are (byte array, text, number) and (stream, stream, text, number). The rows
    /// break them by count, by a wrong kind in one position, or by mixing arrays and streams.
    /// </summary>
    [Theory]
    [InlineData("a.Encrypt(b, pw, '16')", "Encrypt")] // only a number passes as the buffer size
    [InlineData("a.Encrypt(b, pw, null)", "Encrypt")]
    [InlineData("a.Encrypt(b, pw)", "Encrypt")]
    [InlineData("a.Encrypt(b, b, pw, 16, 1)", "Encrypt")]
    [InlineData("a.Encrypt(new ArrayBuffer(4), pw, 16)", "Encrypt")]
    [InlineData("a.Encrypt(s, pw, 16)", "Encrypt")] // a stream is no byte array
    [InlineData("a.Encrypt(b, s, pw, 16)", "Encrypt")] // nor a byte array a stream
    [InlineData("a.Decrypt(b, 5, 16)", "Decrypt")]
    [InlineData("a.Decrypt(s, s, pw, '16')", "Decrypt")]
    [InlineData("a.Decrypt()", "Decrypt")]
    public void Cipher_calls_outside_the_two_forms_fail_with_the_members_text(string call, string name)
    {
        // `b` is a host byte array and `s` a stream over it, so a refused row fails for the one
        // argument it gets wrong and not for lack of proper host values.
        Run("var a = new clr.AESEncryptionAlgorithm(); var b = clr.Util.ConvertByteFromArrayBuff(new ArrayBuffer(4)); var s = clr.Util.BytesToStream(b)");
        Assert.Equal("invalid arguments to " + name, Failure(call));
    }

    [Fact]
    public void Byte_array_and_stream_forms_round_trip_and_agree()
    {
        byte[] plain = "require('main').main();"u8.ToArray();
        var aes = new AESEncryptionAlgorithm();
        // The host encrypts with a buffer of 4096 while the script uses 7 and 16. Equal results
        // show that the buffer size does not influence the output.
        byte[] expected = aes.Encrypt(plain, Password, 4096);
        Environment.Engine.SetValue("plain", Environment.ToScript(Util.ConvertByteToArrayBuff(plain)));

        // Both output buffers are sized beforehand, because a stream over a byte array cannot
        // grow: `outBuf` to the length of the encrypted bytes, `plainBuf` to the 23 bytes of the
        // text. The streams write straight into the buffers' storage, so the results can be read
        // from there. The streamed Decrypt goes through the base class's prototype to show that
        // its wrapper accepts a derived receiver.
        Run("""
            var a = new clr.AESEncryptionAlgorithm('ignored', 1);
            var bytes = clr.Util.ConvertByteFromArrayBuff(plain);
            var file = a.Encrypt(bytes, pw, 7);
            var back = a.Decrypt(file, pw, 16);
            var outBuf = new ArrayBuffer(clr.Util.ConvertByteToArrayBuff(file).byteLength);
            var streamed = a.Encrypt(clr.Util.BytesToStream(bytes), clr.Util.BytesToStream(clr.Util.ConvertByteFromArrayBuff(outBuf)), pw, 16);
            var plainBuf = new ArrayBuffer(plain.byteLength);
            var unstreamed = clr.EncryptionAlgorithm.prototype.Decrypt.call(a,
                clr.Util.BytesToStream(file), clr.Util.BytesToStream(clr.Util.ConvertByteFromArrayBuff(plainBuf)), pw, 16);
            """);

        Assert.Equal(expected, Environment.Eval<byte[]>("file"));
        Assert.Equal(plain, Environment.Eval<byte[]>("back"));
        // The stream forms return nothing, which a script sees as undefined; their result is only
        // in the output buffers.
        Assert.True(Run("streamed === undefined && unstreamed === undefined").AsBoolean());
        Assert.Equal(expected, Environment.Eval<byte[]>("outBuf"));
        Assert.Equal(plain, Environment.Eval<byte[]>("plainBuf"));
        // The wrong password has 12 characters like the right one, so its length cannot be the
        // cause of the failure.
        Assert.StartsWith("qz exception:", Failure("a.Decrypt(file, 'other-pass-1', 16)"));
    }

    [Fact]
    public void The_abstract_cipher_cannot_be_constructed()
    {
        // The class is still visible to scripts, and its prototype serves derived objects; only
        // `new` is refused.
        Assert.Equal("invalid arguments to EncryptionAlgorithm constructor", Failure("new clr.EncryptionAlgorithm()"));
    }

    /// <summary>
    /// Numbers are expected as doubles because that is what a script number becomes in ToObject; an
    /// int 33 would not equal 33.0. The VersionInfo row passes 5 and 'x' and still reads "0,,0,0":
    /// the arguments are ignored, and join writes the null message as an empty text.
    /// </summary>
    [Theory]
    [InlineData("clr.Define.Version", "0.3.3")]
    [InlineData("clr.Define.BundleVersionCode", 33.0)]
    [InlineData("clr.Define.AdDebug", false)]
    [InlineData("clr.Define.AppName", "vudo")]
    [InlineData("clr.Define.ExtName", ".vorla3d")]
    [InlineData("clr.Define.DebugPort", 20000.0)]
    [InlineData("clr.Define.TimerInterval", 1.0)]
    [InlineData("clr.Define.PlatformName", "Android")]
    [InlineData("clr.Define.JsPath.endsWith('/Script') && clr.Define.JsPath.startsWith(clr.Define.DataPath)", true)]
    [InlineData("clr.Define.WebURL", "http://127.0.0.7:5252")]
    [InlineData("clr.Define.UpdateURL", "127.0.0.7:5252/vudo")]
    [InlineData("clr.Define.AdAppID", "ad-7")]
    [InlineData("clr.Define.CrashReportAppID", "crash-7")]
    [InlineData("clr.Define.Version = 'x'; clr.Define.Version", "0.3.3")] // no setter
    [InlineData("var v = new clr.VersionInfo(5, 'x'); [v.code, v.message, v.minVersion, v.curVersion].join()", "0,,0,0")]
    [InlineData("var v = new clr.VersionInfo(); v.code = 1000; v.message = 'm'; v.code + v.message", "1000m")]
    [InlineData("clr.PlayerPrefsNameDefine.CurBundleVersion + clr.PlayerPrefsNameDefine.MinBundleVersion", "CurBundleVersionMinBundleVersion")]
    [InlineData("new clr.GameManager(1) instanceof clr.GameManager", true)]
    public void Constants_paths_and_records_read_as_the_host_defines_them(string script, object expected)
    {
        // Settings are replaced before the script runs, and the rows expect these values, so
        // Define must read the current settings and not a copy taken earlier.
        Settings.Current = new Settings
        {
            [AESEncryptionAlgorithm.IvSetting] = TestIv,
            ["versionHost"] = "127.0.0.7",
            ["contentHost"] = "127.0.0.7:5252",
            ["adAppId"] = "ad-7",
            ["crashReportAppId"] = "crash-7",
        };
        Assert.Equal(expected, Run(script).ToObject());
    }

    [Fact]
    public void A_replaced_preference_key_is_the_one_the_host_uses()
    {
        // The key is a static field shared by the whole process. Without the finally block, the
        // row that reads both default key names would fail whenever it ran after this test.
        try
        {
            Run("clr.PlayerPrefsNameDefine.CurBundleVersion = 'OtherKey'");
            Assert.Equal("OtherKey", PlayerPrefsNameDefine.CurBundleVersion);
        }
        finally
        {
            PlayerPrefsNameDefine.CurBundleVersion = "CurBundleVersion";
        }
    }

    [Fact]
    public void Util_byte_buffers_and_streams_round_trip_over_the_same_bytes()
    {
        // The left half is the copy, taken before the write and so still 1,2,255. The right half
        // is the byte array, which sees the 9 written into the buffer.
        Assert.Equal(
            "1,2,255|9,2,255",
            Run("""
                var ab = new Uint8Array([1, 2, 255]).buffer;
                var bytes = clr.Util.ConvertByteFromArrayBuff(ab);
                var copy = clr.Util.StreamToBytes(clr.Util.BytesToStream(bytes));
                new Uint8Array(ab)[0] = 9; // the byte array is the buffer's own storage, the stream's copy is not
                new Uint8Array(clr.Util.ConvertByteToArrayBuff(copy)).join() + '|' + new Uint8Array(clr.Util.ConvertByteToArrayBuff(bytes)).join()
                """).AsString());
        // Null passes to the host and fails there, hence this prefix and not the "invalid
        // arguments" text.
        Assert.StartsWith("qz exception:", Failure("clr.Util.ConvertByteFromArrayBuff(null)"));
    }

    [Fact]
    public void Util_hashes_files_and_reports_what_it_cannot_read()
    {
        string file = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file is exactly the
            // three bytes whose MD5 is expected below.
            File.WriteAllText(file, "abc");
            Environment.Engine.SetValue("file", file);
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Run("clr.Util.FileMD5(file)").AsString());
            Assert.StartsWith("qz exception:md5file() fail, error:", Failure("clr.Util.FileMD5(file + '.missing')"));
            Assert.False(Run("clr.Util.CheckRequestStatus(null)").AsBoolean());
            Assert.StartsWith("qz exception:", Failure("clr.Util.OpenConsole()")); // no "GuiConsole" object
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_resource_manager_a_script_builds_loads_bundles_after_its_init()
    {
        // Forward slashes keep the root in one style on Windows too.
        string root = Directory.CreateTempSubdirectory("bundles").FullName.Replace('\\', '/');
        try
        {
            // The reset comes before the path is set, and the path before Define.DataPath is read,
            // so that the bundle lands under the temporary root that the finally block deletes.
            Application.ResetForTests();
            Application.PersistentDataPath = root;
            Directory.CreateDirectory(Define.DataPath);
            new BundleWriter("ui").AddText("note.txt", "UI").Save(Path.Combine(Define.DataPath, "ui.vorla3d"));
            Run("var r = new clr.ResourceManager(); var called = 0");

            Assert.StartsWith("qz exception:", Failure("r.LoadAssetBundle('ui')")); // no cache before OnInit
            Run("r.OnInit()");
            // The bundle was saved as "ui" and the asset as "note.txt": the bundle name may differ
            // in case and the asset name may leave out its extension.
            Assert.Equal("UI", Environment.Eval<TextAsset>("r.LoadResource('UI', 'note')")!.Text);
            // The name with and without the extension must lead to the same loaded bundle, not to
            // a second load.
            Assert.True(Run("r.LoadAssetBundle('ui') === r.LoadAssetBundle('ui.vorla3d')").AsBoolean());
            Run("r.LoadResourceAsync('ui', 'note', function () { called++ })");
            // No frame has run since the call, so the callback must have been called before
            // LoadResourceAsync returned.
            Assert.Equal(1, Run("called").AsNumber());
            Assert.StartsWith("qz exception:", Failure("r.LoadResource('missing', 'note')"));
        }
        finally
        {
            Application.ResetForTests();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_loading_view_takes_messages_and_exposes_its_three_controls()
    {
        // The host assigns all three controls first, because the view writes its texts into them.
        var view = new GameObject("view").AddComponent<LoadingView>();
        view.slider = new GameObject("bar").AddComponent<UiSlider>();
        view.processNum = new GameObject("count").AddComponent<UiTextLabel>();
        view.descText = new GameObject("desc").AddComponent<UiText>();
        Environment.Engine.SetValue("v", Environment.GetHandle(view));

        Run("v.OnMessage(new clr.Message('ShowError', 'x'))");
        Assert.Equal("<color=red>x</color>", view.descText.Text);
        Run("v.UpdateDesc('加载中')");
        Assert.Equal("加载中", view.descText.Text);

        // A script number crosses as a double, which is no count.
        Assert.StartsWith("qz exception:", Failure("v.OnMessage(new clr.Message('UpdateStart', 3))"));

        Assert.True(Run("v.slider === v.slider && v.descText !== null").AsBoolean());
        // Setting null from a script must reach the host field itself, so the check reads the host
        // object.
        Run("v.processNum = null");
        Assert.Null(view.processNum);

        // A view a script builds belongs to no object: it holds no controls and listens to nothing.
        Run("var lone = new clr.LoadingView()");
        Assert.True(Run("lone.slider === null").AsBoolean());
        // If the lone view listened, this message would make it write to a control it does not
        // have. The direct call after it shows that such a write fails.
        Facade.SendMessageCommand(Notice.SHOW_INFO, "y");
        Assert.StartsWith("qz exception:", Failure("lone.UpdateDesc('z')"));
    }
}
