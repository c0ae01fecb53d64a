/*
 * Runs JavaScript against the game-server client and checks both ends: the bytes on the socket and
 * the values the script gets back. ClientScript owns the script environment, sets up the shared
 * globals and turns script results into host objects. The server's part is played either by hand
 * on an accepted socket, with ReadPackage cutting out packages, or by a ClientHarness. Replies
 * reach script callbacks through ProcessEvents, so a test must pump before it reads what a
 * callback stored. Many expected bytes come from the host's own MessageProtocol, which makes those
 * checks a comparison of the script's call with the same call in C#.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Host.Tests.GameClient;
using Jint;
using Jint.Native;
using Jint.Runtime;
using Scripting;
using Zendra.Client;

namespace Host.Tests.Bindings;

/// <summary>
/// The game-server client as scripts drive it: through the generated wrappers of a real environment,
/// against a server end on loopback that the test plays.
/// </summary>
public sealed class ClientApiTests
{
    /// <summary>
    /// Serves both as input and as the expected text compared with ToJsonString, so it must stay in
    /// the compact form that method writes, without spaces.
    /// </summary>
    private const string User = """{"name":"ab"}""";

    /// <summary>
    /// Scripts see `C` (the client namespace), `user` (a JSON object handle), `bytes` (a byte array handle
    /// of 1, 2) and, when a harness is given, its client as `c`.
    /// </summary>
    private sealed class ClientScript : IDisposable
    {
        /// <summary>
        /// Without a harness there is no global `c`; a test that then wants PumpUntil has to create
        /// `c` in script first, as the connection test does.
        /// </summary>
        public ClientScript(ClientHarness? harness = null)
        {
            Env = new ScriptEnvironment(new NoModules());
            Env.Engine.SetValue("user", Env.ToScript(ClientHarness.Json(User)));
            Env.Engine.SetValue("bytes", Env.ToScript(new byte[] { 1, 2 }));
            if (harness != null)
            {
                Env.Engine.SetValue("c", Env.ToScript(harness.Client));
            }

            Env.Eval("var C = clr.Zendra.Client;");
        }

        public ScriptEnvironment Env { get; }

        public JsValue Eval(string chunk) => Env.Eval(chunk);

        /// <summary>
        /// Unwraps the script value to the host object behind it; the cast fails the test if that
        /// object has another type.
        /// </summary>
        public T Host<T>(string chunk) => (T)Env.ToHost(Env.Eval(chunk))!;

        /// <summary>The message of the error that <paramref name="chunk"/> raises.</summary>
        public string Failure(string chunk) => Assert.Throws<JavaScriptException>(() => Env.Eval(chunk)).Message;

        /// <summary>
        /// Pumps and tests in one chunk, whose value is that of the condition. The condition has to
        /// yield a real boolean, because AsBoolean rejects other values: write `reply !==
        /// undefined`, not `reply`. Its text also serves as the description of the wait.
        /// </summary>
        public void PumpUntil(string condition)
            => Wait.Until(() => Env.Eval("c.ProcessEvents(); " + condition).AsBoolean(), condition);

        public void Dispose() => Env.Dispose();
    }

    private sealed class NoModules : ILoader
    {
        public bool FileExists(string fileName) => false;

        /// <summary>
        /// The assignment's value becomes the exception message, so a script that asks for a module
        /// fails with the path it asked for.
        /// </summary>
        public string ReadFile(string filepath, out string debugpath) => throw new FileNotFoundException(debugpath = filepath);
    }

    /// <summary>
    /// Plays a whole session by hand: socket connection, handshake, the client's acknowledgement, a
    /// request and its response. Each step needs the one before it, and the log shows the order in
    /// which the script heard of them.
    /// </summary>
    [Fact]
    public void A_script_builds_a_client_connects_shakes_hands_and_gets_its_response()
    {
        using var listener = new ListeningPort();
        using var script = new ClientScript();
        script.Eval("""
            var c = new C.ZendraClient(1, 'not read');
            var log = [];
            c.onConnect = function () { log.push('connect'); };
            c.add_NetWorkStateChangedEvent(function (s) { log.push('state ' + s); });
            """);
        script.Eval($"c.initClient('127.0.0.1', {listener.Port});");
        using Socket server = listener.Accept();
        // A package that never comes then fails the test after five seconds instead of blocking it
        // for good.
        server.ReceiveTimeout = 5000;
        script.PumpUntil("log.indexOf('state 2') >= 0");

        script.Eval("c.connect(function (u) { log.push('handshake ' + (u !== null)); });");
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, ReadPackage(server)[0]);
        server.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes("""{"code":200,"sys":{}}""")));
        // Three entries are there once state 2 is logged; the fourth is the handshake callback's,
        // so this waits until that has run.
        script.PumpUntil("log.length == 4");
        // The acknowledgement is a bare header: type byte 02 and a three-byte length of zero.
        Assert.Equal("02000000", Convert.ToHexString(ReadPackage(server)));

        script.Eval("var reply; c.request('echo', function (d) { reply = d; });");
        // The first request after the handshake carries id 2. The slice drops the four header
        // bytes, leaving the encoded message, and a request without a body is expected to equal
        // one with an empty object.
        Assert.Equal(Hex(new MessageProtocol([], [], []).encode("echo", 2, [])), Convert.ToHexString(ReadPackage(server)[4..]));
        // The second byte repeats the request's id, 2, which is how the response finds its
        // callback; the JSON body follows directly.
        server.Send(PackageProtocol.encode(PackageType.PKG_DATA, [0x04, 0x02, .. Encoding.UTF8.GetBytes("""{"ok":1}""")]));
        script.PumpUntil("reply !== undefined");

        Assert.Equal("state 1,connect,state 2,handshake true", script.Eval("log.join()").ToString());
        Assert.Equal("""{"ok":1}""", script.Host<JsonObject>("reply").ToJsonString());
        script.Eval("c.disconnect();");
    }

    [Theory]
    [InlineData("J.Parse('{\"a\":[1,{\"b\":null}]}').ToJsonString()", "'{\"a\":[1,{\"b\":null}]}'")]
    [InlineData("new J().ToJsonString()", "'{}'")]
    [InlineData("J.Parse('{\"t\":\"你好\\\\u0041\"}').ToJsonString()", "'{\"t\":\"你好A\"}'")]
    [InlineData("JSON.parse(J.Parse(JSON.stringify({ n: 2 })).ToString()).n", "2")]
    public void Scripts_make_the_clients_json_objects_from_text_and_read_them_back(string chunk, string expected)
    {
        using var script = new ClientScript();
        script.Eval("var J = clr.System.Text.Json.Nodes.JsonObject;");

        // The expected text is a script expression too: `'{}'` evaluates to a string and `2` to a
        // number, so the comparison covers the type as well as the value.
        Assert.Equal(script.Eval(expected), script.Eval(chunk));
    }

    [Fact]
    public void A_json_object_made_from_text_is_the_body_the_message_layer_encodes()
    {
        using var script = new ClientScript();

        // The script passes null for the three dictionaries where the C# call below passes empty
        // objects; both must encode the route in the same way.
        byte[] encoded = script.Host<byte[]>("new C.MessageProtocol(null, null, null).encode('r', clr.System.Text.Json.Nodes.JsonObject.Parse('{\"x\":1}'))");

        Assert.Equal(Hex(new MessageProtocol([], [], []).encode("r", new JsonObject { ["x"] = 1 })), Hex(encoded));
    }

    [Theory]
    [InlineData("J.Parse('[1]')", "JsonObject.Parse expects the text of a JSON object, not: [1]")]
    [InlineData("J.Parse(null)", "JsonObject.Parse needs a JSON text")]
    [InlineData("J.Parse('{')", "JSON payload")]
    public void Text_that_is_no_json_object_is_a_host_failure_naming_it(string chunk, string hostMessage)
    {
        using var script = new ClientScript();
        script.Eval("var J = clr.System.Text.Json.Nodes.JsonObject;");

        string message = script.Failure(chunk);
        Assert.StartsWith("qz exception:", message);
        // Only a part is looked for, since the failure wraps the host's message in a prefix and
        // further text.
        Assert.Contains(hostMessage, message);
    }

    // Null selects the first declared one-argument form, the user object; a function the callback form.
    [Theory]
    [InlineData("c.connect()", "{}", "undefined", false)]
    [InlineData("c.connect(null)", "{}", "undefined", false)]
    [InlineData("c.connect(user)", User, "undefined", false)]
    [InlineData("c.connect(function (u) { got = u; })", "{}", "undefined", true)]
    [InlineData("c.connect(user, function (u) { got = u; })", User, "true", true)]
    public void Connect_forms_send_their_user_and_keep_their_callback(string call, string sentUser, string result, bool callsBack)
    {
        using ClientHarness harness = ClientHarness.Connect();
        using var script = new ClientScript(harness);
        script.Eval("var got;");

        // The return value tells the overloads apart: forms with one argument or none give
        // undefined, the form with user and callback gives true.
        Assert.Equal(result, Show(script.Eval(call)));
        byte[] request = harness.ReadPackage();
        // The handshake body starts after the four header bytes. Forms that pass no user still
        // send one, as an empty object.
        Assert.Equal(sentUser, JsonNode.Parse(request.AsSpan(4).ToArray())!["user"]!.ToJsonString());

        harness.SendHandshake("""{"code":200,"sys":{},"user":{"id":7}}""");
        // The working state has to be reached before `got` is read; otherwise the rows without a
        // callback would pass merely because nothing had arrived yet.
        harness.PumpUntil(() => harness.Client.Protocol!.State == ProtocolState.working, "the handshake");
        Assert.Equal(!callsBack, script.Eval("got === undefined").AsBoolean());
        if (callsBack)
        {
            Assert.Equal("""{"id":7}""", script.Host<JsonObject>("got").ToJsonString());
        }
    }

    [Fact]
    public void Request_forms_send_the_empty_body_or_the_one_given_and_file_their_callbacks()
    {
        using ClientHarness harness = ClientHarness.Working();
        using var script = new ClientScript(harness);
        script.Eval("var replies = {}; c.request('a', function (d) { replies.a = d; }); c.request('b', user, function (d) { replies.b = d; });");

        // Ids run on from 2, so request 'a' has id 2 and 'b' id 3. The form without a body must
        // send the same bytes as an empty object.
        Assert.Equal(Hex(new MessageProtocol([], [], []).encode("a", 2, [])), Convert.ToHexString(harness.ReadPackage()[4..]));
        Assert.Equal(Hex(new MessageProtocol([], [], []).encode("b", 3, ClientHarness.Json(User))), Convert.ToHexString(harness.ReadPackage()[4..]));
        // The replies go out in reverse, id 3 before id 2, so callbacks matched by order of
        // arrival instead of by id would receive each other's data.
        harness.SendData("0403" + Convert.ToHexString(Encoding.UTF8.GetBytes("""{"to":"b"}""")));
        harness.SendData("0402" + Convert.ToHexString(Encoding.UTF8.GetBytes("""{"to":"a"}""")));
        script.PumpUntil("replies.a !== undefined && replies.b !== undefined");

        Assert.Equal("""{"to":"a"}""", script.Host<JsonObject>("replies.a").ToJsonString());
        Assert.Equal("""{"to":"b"}""", script.Host<JsonObject>("replies.b").ToJsonString());
    }

    [Fact]
    public void The_same_script_function_removes_the_state_handler_another_one_does_not()
    {
        using ClientHarness harness = ClientHarness.Connect();
        using var script = new ClientScript(harness);
        // Each disconnect followed by ProcessEvents reports state 3 once to the handlers in place.
        // The first two reach `watch`, because removing a different function with the same body
        // changes nothing; the third comes after `watch` itself was removed, which leaves "3,3".
        script.Eval("""
            var seen = [];
            function watch(s) { seen.push(s); }
            c.add_NetWorkStateChangedEvent(watch);
            c.disconnect(); c.ProcessEvents();
            c.remove_NetWorkStateChangedEvent(function (s) { seen.push(s); });
            c.disconnect(); c.ProcessEvents();
            c.remove_NetWorkStateChangedEvent(watch);
            c.disconnect(); c.ProcessEvents();
            """);

        Assert.Equal("3,3", script.Eval("seen.join()").ToString());
    }

    // A failed argument test calls nothing: the next connect is still the first package on the wire.
    [Theory]
    [InlineData("c.connect(5)", "connect")]
    [InlineData("c.connect({})", "connect")] // a plain script object is no JSON object handle
    [InlineData("c.connect(user, 5)", "connect")]
    [InlineData("c.connect(user, function () {}, 1)", "connect")]
    [InlineData("c.request('r')", "request")]
    [InlineData("c.request(5, function () {})", "request")]
    [InlineData("c.request('r', {}, function () {})", "request")]
    [InlineData("c.request('r', user, function () {}, 1)", "request")]
    [InlineData("new C.MessageProtocol(null, null, null).encode('r')", "encode")]
    [InlineData("new C.MessageProtocol(null, null, null).encode('r', 5)", "encode")]
    [InlineData("new C.MessageProtocol(null, null, null).encode('r', 1, user, 2)", "encode")]
    [InlineData("C.PackageProtocol.encode()", "encode")]
    [InlineData("C.PackageProtocol.encode('x')", "encode")]
    [InlineData("C.PackageProtocol.encode(3, new ArrayBuffer(2))", "encode")] // an array buffer is no byte array handle
    public void Argument_forms_without_a_candidate_raise_the_members_failure_text(string call, string member)
    {
        using ClientHarness harness = ClientHarness.Connect();
        using var script = new ClientScript(harness);

        // The whole message is compared: a call that matches no overload fails without the "qz
        // exception:" prefix that host exceptions carry.
        Assert.Equal("invalid arguments to " + member, script.Failure(call));

        script.Eval("c.connect();");
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, harness.ReadPackage()[0]);
    }

    [Theory]
    [InlineData("new C.ZendraClient().connect()", "ZendraClient.connect: the connection has not been established yet (no connect has been processed by ProcessEvents).")]
    [InlineData("c.notify('x'.repeat(256), user)", "Route is too long!")]
    [InlineData("c.request('r', null, function () {})", "Value cannot be null. (Parameter 'msg')")] // null passes the object test
    [InlineData("new C.Package(1, null)", "Value cannot be null. (Parameter 'body')")]
    public void Host_failures_reach_the_script_as_qz_exceptions_with_the_host_text(string call, string hostMessage)
    {
        using ClientHarness harness = ClientHarness.Working();
        using var script = new ClientScript(harness);

        // The text between the prefix and ",stack:" must be the complete host message. The route
        // row uses 256 characters, one more than the limit of 255, and the first row builds its
        // own client because `c` is already connected here.
        Assert.StartsWith("qz exception:" + hostMessage + ",stack:", script.Failure(call));
    }

    [Fact]
    public void MessageProtocol_encode_forms_give_a_notify_or_a_request_whose_route_the_response_finds()
    {
        using var script = new ClientScript();
        // Builds a new dictionary at each call, so the script's protocol and the C# ones used for
        // comparison share no object.
        JsonObject Dict() => new() { ["a.b"] = 1 };
        script.Env.Engine.SetValue("dict", script.Env.ToScript(Dict()));
        script.Env.Engine.SetValue("server", script.Env.ToScript(new JsonObject()));
        script.Env.Engine.SetValue("client", script.Env.ToScript(new JsonObject()));
        script.Env.Engine.SetValue("response", script.Env.ToScript(Convert.FromHexString("04057B7D")));
        script.Eval("var mp = new C.MessageProtocol(dict, server, client);");

        Assert.Equal(Hex(new MessageProtocol(Dict(), [], []).encode("a.b", ClientHarness.Json(User))), Hex(script.Host<byte[]>("mp.encode('a.b', user)")));
        Assert.Equal(Hex(new MessageProtocol(Dict(), [], []).encode("x", 5, ClientHarness.Json(User))), Hex(script.Host<byte[]>("mp.encode('x', 5, user)")));
        // Decoding depends on the line before: encoding 'x' with id 5 filed that route, and the
        // response holds only the id, its second byte 05. Without that encode there would be no
        // route to find.
        Assert.Equal("x:5:2", script.Eval("var m = mp.decode(response); m.route + ':' + m.id + ':' + m.type").ToString());
        // Both dots are dropped, the leading one and the one inside.
        Assert.Equal("ab", script.Eval("mp.normalizeRoute('.a.b')").ToString());
    }

    [Theory]
    [InlineData("C.PackageProtocol.encode(3)", "03000000")]
    [InlineData("C.PackageProtocol.encode(4, bytes)", "040000020102")]
    [InlineData("C.PackageProtocol.encode(4, null)", "04000000")]
    public void PackageProtocol_encode_is_static_with_one_or_two_arguments(string call, string hex)
    {
        using var script = new ClientScript();
        // 040000020102 reads as type 04, length 000002 and the two bytes 01 02. A null body gives
        // length zero, just as a missing one does.
        Assert.Equal(hex, Hex(script.Host<byte[]>(call)));
    }

    // One-line evaluations: constants without an instance, fields, constructors that read nothing, and
    // host-side operations that scripts do not see.
    [Theory]
    [InlineData("C.HandShakeService.Type", "'vorla-socket'")]
    [InlineData("C.HandShakeService.Version", "'0.3.0'")]
    [InlineData("C.MessageProtocol.MSG_Route_Limit", "255")]
    [InlineData("C.MessageProtocol.MSG_Route_Mask", "1")]
    [InlineData("C.MessageProtocol.MSG_Type_Mask", "7")]
    [InlineData("C.PackageProtocol.HEADER_LENGTH", "4")]
    [InlineData("C.Transporter.HeadLength", "4")]
    [InlineData("var e = new C.EventData(4, bytes); e.type + ',' + e.data", "'0,null'")]
    [InlineData("var m = new C.Message(3, 7, 'r', user); m.id = 8; m.type + ',' + m.id + ',' + m.route", "'3,8,r'")]
    [InlineData("var p = C.PackageProtocol.decode(C.PackageProtocol.encode(4, bytes)); p.body = C.PackageProtocol.encode(1); p.type + ',' + p.length", "'4,2'")]
    [InlineData("var e = new C.EventManager(); var n = 0; e.AddOnEvent('r', function () { n++; }); e.InvokeOnEvent('r', user); e.RemoveEvent('r'); e.InvokeOnEvent('r', user); n", "1")]
    [InlineData("typeof C.ZendraClient.prototype.connect", "'function'")]
    [InlineData("typeof C.ZendraClient.prototype.processMessage", "'undefined'")]
    [InlineData("typeof C.Protocol.prototype.close", "'undefined'")]
    [InlineData("typeof C.HandShakeService.prototype.invokeCallback", "'undefined'")]
    [InlineData("typeof C.HeartBeatService.prototype.resetTimeout", "'undefined'")]
    [InlineData("typeof C.Transporter.prototype.close", "'undefined'")]
    public void Values_seen_by_scripts(string chunk, string expected)
    {
        // Some rows depend on the order within their chunk. In the package row the length stays 2,
        // taken from `bytes`, although a four-byte body is assigned afterwards; in the event
        // manager row only the call before RemoveEvent counts, so n is 1.
        using var script = new ClientScript();
        Assert.Equal(expected, Show(script.Eval(chunk)));
    }

    /// <summary>
    /// Returns header and body together, so callers find the type at index 0 and the body from
    /// index 4. The length is the three bytes after the type, highest first: 04 00 00 02 means two
    /// more bytes to read.
    /// </summary>
    private static byte[] ReadPackage(Socket server)
    {
        byte[] head = Read(server, 4);
        return [.. head, .. Read(server, (head[1] << 16) | (head[2] << 8) | head[3])];
    }

    /// <summary>
    /// One Receive may deliver fewer bytes than asked for, so this loops until the count is full.
    /// Zero bytes mean that the other end closed, which throws instead of looping forever; a count
    /// of zero returns an empty array without touching the socket.
    /// </summary>
    private static byte[] Read(Socket socket, int count)
    {
        var bytes = new byte[count];
        for (int got = 0; got < count;)
        {
            int n = socket.Receive(bytes, got, count - got, SocketFlags.None);
            got += n > 0 ? n : throw new EndOfStreamException($"the client closed after {got} of {count} bytes");
        }

        return bytes;
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Puts quotes round strings only, so that the string '255' and the number 255 do not pass for
    /// each other in an expected value.
    /// </summary>
    private static string Show(JsValue value) => value.Type == Types.String ? "'" + value + "'" : value.ToString();
}
