using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>Requests, notifies, responses and pushes between a client and a server end played by the test.</summary>
public class MessagingTests
{
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    private static string Response(uint id, string json) => "04" + Convert.ToHexString(Zendra.Protobuf.Encoder.encodeUInt32(id)) + Hex(json);

    [Fact]
    public void Requests_carry_ids_from_2_and_notifies_none()
    {
        using ClientHarness harness = ClientHarness.Working();
        harness.Client.request("a.b", new JsonObject(), _ => { });
        harness.Client.request("a.b", _ => { });
        harness.Client.notify("a", new JsonObject());

        Assert.Equal("04000008" + "0002" + "03612E62" + "7B7D", Convert.ToHexString(harness.ReadPackage()));
        Assert.Equal("04000008" + "0003" + "03612E62" + "7B7D", Convert.ToHexString(harness.ReadPackage()));
        Assert.Equal("04000005" + "02" + "0161" + "7B7D", Convert.ToHexString(harness.ReadPackage()));
    }

    [Fact]
    public void A_request_before_the_handshake_is_done_is_not_sent_and_never_answered()
    {
        using ClientHarness harness = ClientHarness.Connect();
        int answered = 0;
        harness.Client.request("early", _ => answered++);
        harness.Client.notify("early", new JsonObject());
        harness.Client.connect();
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, harness.ReadPackage()[0]);
        harness.SendHandshake("""{"code":200,"sys":{}}""");
        harness.PumpUntil(() => harness.Client.Protocol!.State == ProtocolState.working, "the handshake");
        Assert.Equal("02000000", Convert.ToHexString(harness.ReadPackage()));

        // Its id, 2, was used up: a response to it finds the callback but no pending route.
        harness.Client.request("late", _ => answered += 10);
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
        harness.Client.ProcessEvents();

        Assert.Equal(["""{"y":2}""", "none"], answers);
    }

    [Fact]
    public void Push_handlers_follow_on_and_remove()
    {
        using ClientHarness harness = ClientHarness.Working();
        var seen = new List<string>();
        harness.Client.on("p", _ => seen.Add("first"));
        harness.Client.on("p", d => seen.Add("second " + d["n"]));
        harness.Client.on("gone", _ => seen.Add("gone"));
        harness.Client.remove("gone");
        harness.Client.on("empty", _ => seen.Add("empty"));
        harness.Client.on("empty", null);

        harness.SendData(HandshakeTests.Push("p", """{"n":1}"""));
        harness.SendData(HandshakeTests.Push("gone", "{}"));
        harness.SendData(HandshakeTests.Push("empty", "{}"));
        harness.SendData(HandshakeTests.Push("nobody", "{}"));
        harness.SendData("0600" + "7B7D");   // the empty route
        harness.SendData(HandshakeTests.Push("p", """{"n":2}"""));
        harness.PumpUntil(() => seen.Count == 2, "two pushes");

        Assert.Equal(["second 1", "second 2"], seen);
    }

    [Theory]
    [InlineData("07" + "0102" + "7B7D")]          // a route code without dictionary
    [InlineData("06" + "05" + "6162")]            // a route longer than the message
    [InlineData("06" + "0170" + "5B315D")]        // a body that is JSON but no object
    [InlineData("06" + "0170" + "7B")]            // a body that is no JSON
    [InlineData("")]                              // no flag byte at all
    public void A_bad_push_raises_out_of_the_pump(string bodyHex)
    {
        using ClientHarness harness = ClientHarness.Working();
        harness.Client.on("p", _ => { });
        harness.SendData(bodyHex);
        harness.WaitForQueued(1);
        Assert.ThrowsAny<Exception>(harness.Client.ProcessEvents);

        // The connection survives it.
        int pushes = 0;
        harness.Client.on("p", _ => pushes++);
        harness.SendData(HandshakeTests.Push("p", "{}"));
        harness.PumpUntil(() => pushes == 1, "a good push after the bad one");
    }

    [Fact]
    public void A_callback_that_throws_leaves_the_pump_and_the_rest_of_its_events_are_lost()
    {
        using ClientHarness harness = ClientHarness.Working();
        int calls = 0, pushes = 0;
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
        harness.WaitForQueued(2);

        var e = Assert.Throws<InvalidOperationException>(harness.Client.ProcessEvents);
        Assert.Equal("script failure", e.Message);
        harness.Client.ProcessEvents();
        Assert.Equal(0, pushes);
    }

    [Theory]
    [InlineData("04FFFFFF" + "0001020304")]   // a 16 MiB package that never completes
    [InlineData("09000002AABB" + "01000001")]  // an unknown type, then a handshake cut short
    public void Hostile_packages_end_with_a_disconnect_not_a_crash(string hex)
    {
        using ClientHarness harness = ClientHarness.Working();
        harness.SendHex(hex);
        harness.SendHandshake("{}");           // a handshake while working is ignored
        harness.Server.Shutdown(SocketShutdown.Both);
        harness.PumpUntil(() => harness.States[^1] == NetWorkState.DISCONNECTED, "the disconnect");
    }

    [Fact]
    public void A_route_too_long_fails_and_sends_nothing()
    {
        using ClientHarness harness = ClientHarness.Working();
        var e = Assert.ThrowsAny<Exception>(() => harness.Client.notify(new string('r', 256), new JsonObject()));
        Assert.Equal("Route is too long!", e.Message);
        Assert.ThrowsAny<Exception>(() => harness.Client.request(new string('é', 128), _ => { }));
        harness.Client.notify(new string('r', 255), new JsonObject());
        byte[] package = harness.ReadPackage();
        Assert.Equal("02FF", Convert.ToHexString(package, 4, 2));
    }
}
