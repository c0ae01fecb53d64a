/*
 * Follows the handshake from the client's request through the server's response to the ack, the
 * working state and the user callback. The harness plays the server: a test reads the request off
 * the wire, sends a response and pumps ProcessEvents, which applies it on the test's thread. Each
 * ReadPackage takes the next package in order, so a test can prove that nothing was sent by
 * checking what comes next. Failing responses are sorted by how far they get: rejected and
 * malformed ones leave the client handshaking, while a bad user member fails only after it is
 * working.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Host.Tests.GameClient;

public class HandshakeTests
{
    /// <summary>
    /// Raised alike for a code other than 200, for a missing or null code and for a missing sys.
    /// </summary>
    private const string HandshakeError = "Handshake error! Please check your handshake config.";

    [Theory]
    [InlineData(null, """{"sys":{"version":"0.3.0","type":"vorla-socket"},"user":{}}""")]
    [InlineData("""{ "name" : "ab", "lv": [1, 2] }""", """{"sys":{"version":"0.3.0","type":"vorla-socket"},"user":{"name":"ab","lv":[1,2]}}""")]
    [InlineData("""{"名":"中文<>&'+\"😀"}""", """{"sys":{"version":"0.3.0","type":"vorla-socket"},"user":{"名":"中文<>&'+\"😀"}}""")]   // UTF-8, no needless escapes
    public void The_request_is_compact_json_with_sys_then_user(string? user, string expected)
    {
        using ClientHarness harness = ClientHarness.Connect();
        // A null user still yields a user member, written as an empty object.
        harness.Client.connect(user == null ? null : ClientHarness.Json(user));
        byte[] package = harness.ReadPackage();
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, package[0]);
        Assert.Equal(expected, Encoding.UTF8.GetString(package, 4, package.Length - 4));
        if (user == null)
        {
            // The request is pure ASCII here, so its 59 characters are 59 bytes; the 4 bytes of
            // header are left out.
            Assert.Equal(59, package.Length - 4);
        }

        Assert.Equal(ProtocolState.handshaking, harness.Client.Protocol!.State);
    }

    /// <summary>
    /// Each value is valid JSON by itself, so only the check for an object can refuse it.
    /// </summary>
    public static TheoryData<object> UsersThatAreNoObject => new() { "name", 5, new JsonArray(1, 2) };

    [Theory]
    [MemberData(nameof(UsersThatAreNoObject))]
    public void A_request_with_a_user_that_is_no_json_object_is_refused_before_anything_is_sent(object user)
    {
        using ClientHarness harness = ClientHarness.Connect();
        // Driven directly, because its request takes a plain object and so lets these values
        // through to the check.
        var service = new HandShakeService(harness.Client.Protocol!);
        Assert.Throws<ArgumentException>(() => service.request(user, null));

        // The ack serves as a marker: had the refused request sent anything, that would be read
        // first.
        service.ack();
        Assert.Equal("02000000", Convert.ToHexString(harness.ReadPackage()));
    }

    /// <summary>
    /// The period is given in seconds and kept in milliseconds: 3 becomes 3000, -4 becomes -4000,
    /// and a missing one 0. A missing user reaches the callback as an empty object.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200,"sys":{}}""", 0, "{}")]
    [InlineData("""{"code":200,"sys":{"heartbeat":0},"user":{"id":7}}""", 0, """{"id":7}""")]
    [InlineData("""{"code":200,"sys":{"heartbeat":-4}}""", -4000, "{}")]   // negative: no heartbeat at all
    [InlineData("""{"code":"200","sys":{"heartbeat":3}}""", 3000, "{}")]  // numbers written as text convert too
    public void A_good_response_acks_works_and_calls_back_with_user(string response, int interval, string user)
    {
        using ClientHarness harness = ClientHarness.Connect();
        JsonObject? received = null;
        harness.Client.connect(null, u => received = u);
        // Takes the request off the wire, so that the next package read is the ack.
        harness.ReadPackage();
        harness.SendHandshake(response);
        harness.PumpUntil(() => received != null, "the handshake callback");

        Assert.Equal("02000000", Convert.ToHexString(harness.ReadPackage()));
        Protocol protocol = harness.Client.Protocol!;
        Assert.Equal(ProtocolState.working, protocol.State);
        Assert.Equal(user, received!.ToJsonString());
        Assert.Equal(interval, protocol.HeartBeat!.Interval);
        Assert.Equal(interval >= 1000 ? interval : 30_000, protocol.HeartBeat.Period);   // else the silence floor
    }

    /// <summary>
    /// A rejection does not use up the callback given to connect: it stays in place and is called
    /// by the good response that follows.
    /// </summary>
    [Theory]
    [InlineData("""{"code":500,"sys":{}}""")]
    [InlineData("""{"code":200}""")]
    [InlineData("""{"sys":{}}""")]
    [InlineData("""{"code":null,"sys":{}}""")]
    public void A_rejected_response_raises_the_handshake_error_and_a_later_good_one_still_applies(string response)
    {
        using ClientHarness harness = ClientHarness.Connect();
        int calls = 0;
        harness.Client.connect(null, _ => calls++);
        harness.ReadPackage();
        harness.SendHandshake(response);
        // The error comes out of ProcessEvents, so the response must be queued before the call.
        harness.WaitForQueued(1);
        var error = Assert.ThrowsAny<Exception>(harness.Client.ProcessEvents);
        Assert.Equal(HandshakeError, error.Message);
        Assert.Equal(ProtocolState.handshaking, harness.Client.Protocol!.State);

        harness.SendHandshake("""{"code":200,"sys":{}}""");
        harness.PumpUntil(() => calls == 1, "the second response");

        // Nothing went out for the rejected response: the next package is the ack of the good one.
        Assert.Equal("02000000", Convert.ToHexString(harness.ReadPackage()));
    }

    /// <summary>
    /// The cases are text that is no JSON, a root that is no object, members of the wrong type, a
    /// number beyond the range of a double, and a repeated name. The state shows that they are
    /// refused before the client switches to working.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"code":"abc","sys":{}}""")]
    [InlineData("""{"code":200,"sys":[]}""")]
    [InlineData("""{"code":200,"sys":{"dict":1}}""")]
    [InlineData("""{"code":200,"sys":{"protos":"x"}}""")]
    [InlineData("""{"code":200,"sys":{"heartbeat":"soon"}}""")]
    [InlineData("""{"code":1e400,"sys":{}}""")]
    [InlineData("""{"code":500,"code":200,"sys":{}}""")]   // a member named twice is refused, not settled either way
    public void A_malformed_response_raises_and_leaves_the_handshake_pending(string response)
    {
        using ClientHarness harness = ClientHarness.Connect();
        harness.Client.connect();
        harness.ReadPackage();
        harness.SendHandshake(response);
        harness.WaitForQueued(1);
        // The kind of exception depends on what is wrong with the response, so any is accepted.
        Assert.ThrowsAny<Exception>(harness.Client.ProcessEvents);
        Assert.Equal(ProtocolState.handshaking, harness.Client.Protocol!.State);
    }

    /// <summary>
    /// The user member is looked at last. When the 5 is refused, the ack is out and the state is
    /// working, and only the callback is lost.
    /// </summary>
    [Fact]
    public void A_user_member_that_is_no_object_fails_after_the_connection_is_working()
    {
        using ClientHarness harness = ClientHarness.Connect();
        int calls = 0;
        harness.Client.connect(null, _ => calls++);
        harness.ReadPackage();
        harness.SendHandshake("""{"code":200,"sys":{},"user":5}""");
        harness.WaitForQueued(1);
        Assert.ThrowsAny<Exception>(harness.Client.ProcessEvents);
        Assert.Equal(ProtocolState.working, harness.Client.Protocol!.State);
        Assert.Equal(0, calls);
        Assert.Equal("02000000", Convert.ToHexString(harness.ReadPackage()));
    }

    [Fact]
    public void Data_is_judged_by_the_state_when_it_is_processed()
    {
        using ClientHarness harness = ClientHarness.Connect();
        var pushes = new List<string>();
        harness.Client.on("p", d => pushes.Add(d.ToJsonString()));
        harness.Client.connect();
        harness.ReadPackage();

        // A push and a heartbeat before the response are dropped; a push after it, in the same pump, is handled.
        harness.SendData(Push("p", """{"a":1}"""));
        harness.SendHex("03000000");
        harness.SendHandshake("""{"code":200,"sys":{}}""");
        harness.SendData(Push("p", """{"b":2}"""));
        // All four packages must be waiting before the single pump; otherwise it could handle just
        // some of them and the order would prove nothing.
        harness.WaitForQueued(4);
        harness.Client.ProcessEvents();

        Assert.Equal(ProtocolState.working, harness.Client.Protocol!.State);
        // The first push arrived ahead of the response and is not kept for later, so only the
        // second reaches the handler.
        Assert.Equal(["""{"b":2}"""], pushes);
    }

    [Fact]
    public void A_kick_while_handshaking_disconnects_the_client()
    {
        using ClientHarness harness = ClientHarness.Connect();
        harness.Client.connect();
        harness.ReadPackage();
        // The header gives the type, 05, and a body length of 3, which the three bytes after it
        // fill.
        harness.SendHex("05000003AABBCC");   // the body of a kick is not read
        harness.PumpUntil(() => harness.States.Contains(NetWorkState.DISCONNECTED), "the kick");

        Assert.True(harness.Client.Disposed);
        Assert.Equal(ProtocolState.closed, harness.Client.Protocol!.State);
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.DISCONNECTED], harness.States);
    }

    /// <summary>
    /// The second connect uses the same connection, so the server reads the new request where it
    /// read the first. The client leaves the working state until that request is answered.
    /// </summary>
    [Fact]
    public void A_second_connect_sends_another_request_and_returns_to_handshaking()
    {
        using ClientHarness harness = ClientHarness.Working();
        harness.Client.connect(ClientHarness.Json("""{"again":true}"""));
        byte[] second = harness.ReadPackage();
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, second[0]);
        Assert.Equal(ProtocolState.handshaking, harness.Client.Protocol!.State);
    }

    /// <summary>A push with a text route, as hex.</summary>
    internal static string Push(string route, string json)
    {
        // The result is a flag byte, the route's length in one byte, the route and the JSON,
        // without a package header. Route "p" with {} gives 06 01 70 7B7D. The length has two hex
        // digits, so a route may take at most 255 bytes in UTF-8.
        byte[] text = Encoding.UTF8.GetBytes(route);
        return "06" + text.Length.ToString("X2") + Convert.ToHexString(text) + Convert.ToHexString(Encoding.UTF8.GetBytes(json));
    }
}
