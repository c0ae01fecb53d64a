/*
 * Runs a client against a server end that the test plays, sending raw hex and reading back whole
 * packages. Arriving messages wait in a queue until ProcessEvents delivers them on the calling
 * thread, so a test either pumps until a condition holds or waits for a number of queued events
 * and pumps once. The single pump matters where the test is about what one call delivers. TCP
 * keeps the order of what is sent, so a good message sent last shows that everything before it has
 * been handled. Request ids start at 2 in each client, which is why the expected hex can name
 * them.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>Requests, notifies, responses and pushes between a client and a server end played by the test.</summary>
public class MessagingTests
{
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A response carries no route, only flag 04, the id as a varint and the body. The client finds
    /// the route from the request it filed under that id, so Response(2, "{}") is 04027B7D.
    /// </summary>
    private static string Response(uint id, string json) => "04" + Convert.ToHexString(Zendra.Protobuf.Encoder.encodeUInt32(id)) + Hex(json);

    [Fact]
    public void Requests_carry_ids_from_2_and_notifies_none()
    {
        using ClientHarness harness = ClientHarness.Working();
        harness.Client.request("a.b", new JsonObject(), _ => { });
        harness.Client.request("a.b", _ => { });
        harness.Client.notify("a", new JsonObject());

        // The package head is type 04 and a three-byte length. Here the length is 8: flag 1, id 1,
        // route length 1, "a.b" 3 and "{}" 2. The notify has no id and a one-letter route, which
        // gives 5.
        Assert.Equal("04000008" + "0002" + "03612E62" + "7B7D", Convert.ToHexString(harness.ReadPackage()));
        Assert.Equal("04000008" + "0003" + "03612E62" + "7B7D", Convert.ToHexString(harness.ReadPackage()));
        Assert.Equal("04000005" + "02" + "0161" + "7B7D", Convert.ToHexString(harness.ReadPackage()));
    }

    [Fact]
    public void A_request_before_the_handshake_is_done_is_not_sent_and_never_answered()
    {
        using ClientHarness harness = ClientHarness.Connect();
        // The early callback would add 1 and the late one adds 10, so a total of exactly 10 shows
        // that only the late one ran.
        int answered = 0;
        harness.Client.request("early", _ => answered++);
        harness.Client.notify("early", new JsonObject());
        harness.Client.connect();
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, harness.ReadPackage()[0]);
        harness.SendHandshake("""{"code":200,"sys":{}}""");
        harness.PumpUntil(() => harness.Client.Protocol!.State == ProtocolState.working, "the handshake");
        // The next package after the handshake is the bare acknowledgement, so neither early
        // message was held back and sent later.
        Assert.Equal("02000000", Convert.ToHexString(harness.ReadPackage()));

        // Its id, 2, was used up: a response to it finds the callback but no pending route.
        harness.Client.request("late", _ => answered += 10);
        // Offset 4 skips the package head, leaving flag 00 for a request and id 03.
        Assert.Equal("0003", Convert.ToHexString(harness.ReadPackage(), 4, 2));
        harness.SendData(Response(2, "{}"));
        harness.SendData(Response(3, "{}"));
        harness.PumpUntil(() => answered == 10, "the answer to the late request");
    }

    [Fact]
    public void Responses_reach_their_callback_once_and_unknown_ids_are_dropped()
    {
        using ClientHarness harness = ClientHarness.Working();
        var answers = new List<string>();
        // This overload takes no body and gets id 2; the next request gets id 3.
        harness.Client.request("q", _ => answers.Add("none"));
        harness.Client.request("q", ClientHarness.Json("""{"x":1}"""), d => answers.Add(d.ToJsonString()));
        harness.ReadPackage();
        harness.ReadPackage();

        harness.SendData(Response(99, "{}"));            // never sent
        harness.SendData(Response(0, "{}"));             // id 0 is no request
        harness.SendData(Response(3, """{"y":2}"""));
        harness.SendData(Response(3, """{"y":3}"""));    // answered already
        harness.SendData("00" + "02" + "0171" + "7B7D"); // a request from the server is no message for the client
        harness.SendData(Response(2, """{"z":4}"""));
        harness.PumpUntil(() => answers.Count == 2, "two answers");
        // One more pump gives a surplus answer the chance to show before the list is compared.
        harness.Client.ProcessEvents();

        // Answers appear in the order the responses arrived, so id 3 comes before id 2.
        Assert.Equal(["""{"y":2}""", "none"], answers);
    }

    [Fact]
    public void Push_handlers_follow_on_and_remove()
    {
        using ClientHarness harness = ClientHarness.Working();
        var seen = new List<string>();
        harness.Client.on("p", _ => seen.Add("first"));
        // A second handler for the same event replaces the first, which is why "first" is missing
        // from the expected list.
        harness.Client.on("p", d => seen.Add("second " + d["n"]));
        harness.Client.on("gone", _ => seen.Add("gone"));
        harness.Client.remove("gone");
        harness.Client.on("empty", _ => seen.Add("empty"));
        // Passing null as the handler has the same effect as remove: the later push to "empty"
        // reaches nothing.
        harness.Client.on("empty", null);

        harness.SendData(HandshakeTests.Push("p", """{"n":1}"""));
        harness.SendData(HandshakeTests.Push("gone", "{}"));
        harness.SendData(HandshakeTests.Push("empty", "{}"));
        harness.SendData(HandshakeTests.Push("nobody", "{}"));
        harness.SendData("0600" + "7B7D");   // the empty route
        // Sent last on purpose: once it is seen, the pushes to removed, emptied and unknown routes
        // have already been passed over.
        harness.SendData(HandshakeTests.Push("p", """{"n":2}"""));
        harness.PumpUntil(() => seen.Count == 2, "two pushes");

        Assert.Equal(["second 1", "second 2"], seen);
    }

    [Theory]
    [InlineData("07" + "0102" + "7B7D", "route code 258")]                  // a route code without dictionary
    [InlineData("06" + "05" + "6162", "before the route of a push")]        // a route longer than the message
    [InlineData("06" + "0170" + "5B315D", "not an object")]                 // a body that is JSON but no object
    [InlineData("06" + "0170" + "7B", "is not JSON text")]                  // a body that is no JSON
    [InlineData("", "without a message flag byte")]                         // no flag byte at all
    [InlineData("06" + "0170" + "7B2261223A312C2261223A327D", "Duplicate property 'a'")]   // {"a":1,"a":2}
    [InlineData("06" + "0170" + "7B2261223A225C7564383030227D", "missing low surrogate")]  // {"a":"\ud800"}
    public void A_bad_message_is_dropped_with_one_log_line_and_the_rest_of_its_pump_is_delivered(string bodyHex, string reason)
    {
        // Declared before the harness, so it is disposed after it and still records what the
        // client logs while closing.
        using var log = new LogCapture();
        using ClientHarness harness = ClientHarness.Working();
        var seen = new List<string>();
        harness.Client.request("q", d => seen.Add("answer " + d["n"]));
        harness.ReadPackage();
        harness.Client.on("p", d => seen.Add("push " + d["n"]));

        harness.SendData(HandshakeTests.Push("p", """{"n":1}"""));
        harness.SendData(bodyHex);
        harness.SendData(Response(2, """{"n":2}"""));
        harness.SendData(HandshakeTests.Push("p", """{"n":3}"""));
        // All four messages must be queued before the single pump. Otherwise the good ones after
        // the bad one could arrive in a later pump, and the test would not show that the same pump
        // goes on.
        harness.WaitForQueued(4);
        harness.Client.ProcessEvents();

        Assert.Equal(["push 1", "answer 2", "push 3"], seen);
        string line = Assert.Single(log.Errors);
        Assert.Contains("could not be read and was dropped", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The dropped message is reported without a stack trace, so the log line has to explain
        // the reason by itself.
        Assert.Equal("", log.Lines.Single(l => l.Message == line).Stack);
    }

    [Fact]
    public void A_response_that_cannot_be_read_answers_its_request_and_lets_the_callback_go()
    {
        using var log = new LogCapture();
        using ClientHarness harness = ClientHarness.Working();
        int calls = 0;
        harness.Client.request("q", _ => calls++);
        harness.ReadPackage();
        // The lone brace is no complete JSON, but the id before it is readable, so the client
        // still knows which request was answered.
        harness.SendData(Response(2, "{"));
        harness.SendData(Response(2, "{}"));   // too late: the request was answered, if unreadably
        harness.WaitForQueued(2);
        harness.Client.ProcessEvents();

        Assert.Equal(0, calls);
        // Both tables must be empty, the callbacks by id and the routes by id. If an unreadable
        // response left its entries behind, they would stay there, as no other answer is due.
        Assert.Equal(0, harness.Client.PendingCallbacks);
        Assert.Equal(0, harness.Client.Protocol!.MessageLayer!.PendingRequests);
        Assert.Contains("The response to request 2 on \"q\" cannot be read", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_read_as_the_replacement_character()
    {
        using ClientHarness harness = ClientHarness.Working();
        string? text = null;
        harness.Client.on("p", d => text = d["t"]!.GetValue<string>());
        // The raw byte FF is not valid UTF-8 and becomes U+FFFD, while 5C6E is the JSON escape for
        // a line feed and is decoded as usual.
        harness.SendData("06" + "0170" + "7B2274223A2261FF5C6E227D");   // {"t":"a\xFF\n"}
        harness.PumpUntil(() => text != null, "the push");
        Assert.Equal("a\uFFFD\n", text);
    }

    [Fact]
    public void A_flood_of_bad_messages_costs_a_log_line_per_power_of_ten_and_loses_no_good_one()
    {
        using var log = new LogCapture();
        using ClientHarness harness = ClientHarness.Working();
        int pushes = 0;
        harness.Client.on("p", _ => pushes++);
        // The bad body is a push on "p" whose JSON is a single opening brace.
        byte[] bad = PackageProtocol.encode(PackageType.PKG_DATA, Convert.FromHexString("06" + "0170" + "7B"));
        byte[] good = PackageProtocol.encode(PackageType.PKG_DATA, Convert.FromHexString(HandshakeTests.Push("p", "{}")));
        var stream = new List<byte>();
        for (int i = 0; i < 1000; i++)
        {
            stream.AddRange(bad);
            stream.AddRange(good);
        }

        // The 2000 packages go out as one block, so the client has to split them itself, wherever
        // its reads happen to end.
        harness.Send([.. stream]);
        harness.PumpUntil(() => pushes == 1000, "every good push");

        // One line each for the 1st, 10th, 100th and 1000th bad message makes four. The last bad
        // message precedes the last good one, so the count is final once 1000 pushes have arrived.
        Assert.Equal(4, log.Errors.Length);
        Assert.Contains("was dropped", log.Errors[0], StringComparison.Ordinal);
        // The second and third words of each later line are its running count and "messages".
        Assert.Equal(["10 messages", "100 messages", "1000 messages"], log.Errors[1..].Select(e => e.Split(' ')[1] + " " + e.Split(' ')[2]));
    }

    [Fact]
    public void A_callback_that_throws_leaves_the_pump_and_the_rest_of_its_events_wait_for_the_next()
    {
        using ClientHarness harness = ClientHarness.Working();
        int calls = 0, pushes = 0;
        // Throws on its first call only, so a second delivery of the same response would raise the
        // count without another exception.
        harness.Client.request("q", _ =>
        {
            if (++calls == 1)
            {
                throw new InvalidOperationException("script failure");
            }
        });
        harness.ReadPackage();
        harness.Client.on("p", _ => pushes++);
        harness.SendData(Response(2, "{}"));
        harness.SendData(HandshakeTests.Push("p", "{}"));
        // Both events have to be queued first, so that the exception really interrupts a pump with
        // an event still to come.
        harness.WaitForQueued(2);

        var e = Assert.Throws<InvalidOperationException>(harness.Client.ProcessEvents);
        Assert.Equal("script failure", e.Message);
        Assert.Equal(0, pushes);

        // The push comes first in the next pump, ahead of what arrived since.
        var order = new List<string>();
        // Replaces the handler of a push that is already queued. The new handler receives it, so
        // handlers are looked up at delivery and not on arrival.
        harness.Client.on("p", _ => order.Add("first push"));
        harness.Client.on("p2", _ => order.Add("later push"));
        harness.SendData(HandshakeTests.Push("p2", "{}"));
        // The two events are the push left over from the interrupted pump and the new one on "p2".
        harness.WaitForQueued(2);
        harness.Client.ProcessEvents();
        Assert.Equal(["first push", "later push"], order);

        // The callback that threw stays filed, as it is removed only once it returns.
        Assert.Equal(1, harness.Client.PendingCallbacks);
    }

    /// <summary>
    /// In the first case the head announces 16,777,215 bytes, so whatever follows only counts
    /// towards that body. In the second, an unknown type 09 with two body bytes comes before a head
    /// that announces one byte it does not bring.
    /// </summary>
    [Theory]
    [InlineData("04FFFFFF" + "0001020304")]   // a 16 MiB package that never completes
    [InlineData("09000002AABB" + "01000001")]  // an unknown type, then a handshake cut short
    public void Hostile_packages_end_with_a_disconnect_not_a_crash(string hex)
    {
        using ClientHarness harness = ClientHarness.Working();
        harness.SendHex(hex);
        harness.SendHandshake("{}");           // a handshake while working is ignored
        // Ending the stream from the server side is what the client must turn into an orderly
        // change to DISCONNECTED.
        harness.Server.Shutdown(SocketShutdown.Both);
        harness.PumpUntil(() => harness.States[^1] == NetWorkState.DISCONNECTED, "the disconnect");
    }

    [Fact]
    public void A_route_too_long_fails_and_sends_nothing()
    {
        using ClientHarness harness = ClientHarness.Working();
        var e = Assert.ThrowsAny<Exception>(() => harness.Client.notify(new string('r', 256), new JsonObject()));
        Assert.Equal("Route is too long!", e.Message);
        // The limit counts bytes: 128 of these letters take two UTF-8 bytes each, which makes 256,
        // one too many.
        Assert.ThrowsAny<Exception>(() => harness.Client.request(new string('é', 128), _ => { }));
        harness.Client.notify(new string('r', 255), new JsonObject());
        byte[] package = harness.ReadPackage();
        // The first package to arrive is the 255-byte notify, with flag 02 and length FF, so the
        // two refused calls sent nothing.
        Assert.Equal("02FF", Convert.ToHexString(package, 4, 2));
    }

    [Fact]
    public void A_request_that_fails_to_encode_keeps_no_callback_and_sends_nothing()
    {
        // Gives "a.b" a client descriptor with one uint32 field, so that encoding can fail on the
        // body as well as on the route.
        const string proto = """{"code":200,"sys":{"protos":{"server":{},"client":{"ab":{"fields":{"n":{"type":"uint32","id":1}}}}}}}""";
        using ClientHarness harness = ClientHarness.Working(proto);
        Assert.Equal("Route is too long!", Assert.ThrowsAny<Exception>(() => harness.Client.request(new string('r', 256), _ => { })).Message);
        Assert.ThrowsAny<Zendra.Protobuf.ProtobufException>(() => harness.Client.request("a.b", ClientHarness.Json("""{"n":"many"}"""), _ => { }));
        Assert.Equal(0, harness.Client.PendingCallbacks);

        // The ids were used up, and the next request goes out whole with its callback kept.
        harness.Client.request("a.b", ClientHarness.Json("""{"n":5}"""), _ => { });
        // The two failed calls took ids 2 and 3, so this one has 4. The body 0805 is field 1 as a
        // varint with the value 5.
        Assert.Equal("04000008" + "0004" + "03612E62" + "0805", Convert.ToHexString(harness.ReadPackage()));
        Assert.Equal(1, harness.Client.PendingCallbacks);
    }

    [Fact]
    public void Json_bodies_carry_text_as_utf8_with_only_the_escapes_json_requires()
    {
        using ClientHarness harness = ClientHarness.Working();
        var body = new JsonObject { ["名"] = "中文<>&'+ 😀 \"q\" \\ \n\u0001\u2028" };
        harness.Client.notify("a", body);

        // Only quotes, backslashes and control characters are escaped. The angle brackets, the
        // emoji and U+2028 go out as plain UTF-8, which an encoder with stricter escaping would
        // change.
        string json = "{\n  \"名\": \"中文<>&'+ 😀 \\\"q\\\" \\\\ \\n\\u0001\u2028\"\n}";
        byte[] package = harness.ReadPackage();
        Assert.Equal("02" + "0161" + Convert.ToHexString(Encoding.UTF8.GetBytes(json)), Convert.ToHexString(package, 4, package.Length - 4));

        // Each Chinese character is its 3 UTF-8 bytes, not a 6-byte escape.
        Assert.Equal("E4B8ADE69687", Convert.ToHexString(Encoding.UTF8.GetBytes("中文")));
        Assert.Contains("E4B8ADE69687", Convert.ToHexString(package), StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_longer_than_the_largest_body_is_skipped_with_an_error_and_the_next_one_delivered()
    {
        using var log = new LogCapture();
        using ClientHarness harness = ClientHarness.Working(options: new ClientOptions { MaxBodyLength = 4096 });
        var pushes = new List<int>();
        harness.Client.on("p", d => pushes.Add(d["n"]!.GetValue<int>()));

        string padding = new('x', 5000);
        // The body is 5019 bytes: flag, route length and "p" make 3, the JSON around the padding
        // 16 and the padding 5000.
        harness.SendData(HandshakeTests.Push("p", "{\"n\":1,\"pad\":\"" + padding + "\"}"));
        harness.SendData(HandshakeTests.Push("p", """{"n":2}"""));
        harness.PumpUntil(() => pushes.Count > 0, "the push after the long one");

        Assert.Equal([2], pushes);
        string line = Assert.Single(log.Errors);
        Assert.Contains("announces a body of 5019 bytes, more than the 4096", line, StringComparison.Ordinal);
        // An oversized package costs only itself: its bytes are skipped, and the connection stays
        // up for the next one.
        Assert.Equal(NetWorkState.CONNECTED, harness.Client.NetWorkState);
    }
}
