/*
 * Exercises the game client's protocol against a real server on loopback: handshake, requests,
 * pushes, notifies, disconnects and heartbeats. Tests that need a working connection get it from
 * DevGameServer.Connect; those whose handshake must fail wire up a client by hand, since Connect
 * waits for an answer that would not come. Client callbacks fill local variables while
 * ProcessEvents is pumped, and Wait.Until pumps until those variables show the expected result.
 * Nothing arrives without that pumping, so each wait names the client to drive.
 */
using System.Text.Json.Nodes;
using DevServer;
using Zendra.Client;

namespace EndToEnd.Tests.GameClient;

/// <summary>The host's game client against the dev game server over loopback.</summary>
public class GameServerTests
{
    private static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    /// <summary>
    /// Covers each combination of dictionary and descriptors, with heartbeats of 3, 1 and 0
    /// seconds. For 3 the interval and period are both 3000 ms; for 0 the interval is 0 but the
    /// period is 30000 ms, and the service runs all the same.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    public void The_handshake_applies_what_the_server_sends(bool dictionary, bool protos, int heartbeat)
    {
        using var dev = new DevGameServer(o => { o.SendDictionary = dictionary; o.SendProtos = protos; o.HeartbeatSeconds = heartbeat; });
        (ZendraClient client, _, JsonObject user) = dev.Connect();
        using (client)
        {
            Protocol protocol = client.Protocol!;
            Assert.Equal(ProtocolState.working, protocol.State);
            // The server is new for each case, so its first client gets session 1.
            Assert.Equal(1, user["session"]!.GetValue<int>());
            Assert.Equal(heartbeat * 1000, protocol.HeartBeat!.Interval);
            Assert.Equal(heartbeat > 0 ? heartbeat * 1000 : 30_000, protocol.HeartBeat.Period);   // else the silence floor
            Assert.True(protocol.HeartBeat.Running);

            // Whatever the handshake carried, JSON and codec routes answer alike.
            JsonObject? echo = null, proto = null;
            client.request(DemoRoutes.Echo, Json("""{"text":"hi","n":[1,2]}"""), d => echo = d);
            client.request(DemoRoutes.Proto, Json("""{"name":"box","count":4,"tags":["a","b"]}"""), d => proto = d);
            Wait.Until(() => echo != null && proto != null, "both answers", client.ProcessEvents);
            Assert.Equal("""{"text":"hi","n":[1,2]}""", echo!.ToJsonString());
            Assert.Equal("box", proto!["name"]!.GetValue<string>());
            // The count of 4 comes back as 5 and the total as -4, so the number was read and
            // worked on by the server, not merely echoed.
            Assert.Equal("5", proto["count"]!.ToJsonString());
            Assert.Equal("-4", proto["total"]!.ToJsonString());
            Assert.Equal("""["a","b"]""", proto["tags"]!.ToJsonString());
            Assert.Equal("""{"id":7,"price":2.5}""", proto["item"]!.ToJsonString());
        }
    }

    [Fact]
    public void Codec_bodies_travel_as_codec_bytes_when_the_server_sends_descriptors()
    {
        using var dev = new DevGameServer();
        (ZendraClient client, _, _) = dev.Connect();
        using (client)
        {
            MessageProtocol layer = client.Protocol!.MessageLayer!;
            // Id 0 makes this a notify, which carries no id between the flag and the route code.
            // Nothing is sent; only the encoder's output is checked.
            byte[] encoded = layer.encode(DemoRoutes.Proto, 0, Json("""{"name":"a","count":1}"""));

            // Flag 3 (notify, coded route), route code 2, then field 1 "a" and field 2 = 1: no JSON text.
            Assert.Equal("030002" + "0A0161" + "1001", Convert.ToHexString(encoded));
        }
    }

    [Fact]
    public void Pushes_reach_their_handler_by_coded_and_by_text_route()
    {
        using var dev = new DevGameServer();
        (ZendraClient client, _, _) = dev.Connect();
        using (client)
        {
            var pushes = new List<string>();
            client.on(DemoRoutes.Pushed, d => pushes.Add("coded " + d.ToJsonString()));
            client.on("custom.route", d => pushes.Add("text " + d.ToJsonString()));
            client.request(DemoRoutes.Push, _ => { });
            // With a body, the same route pushes to the route and with the data that the body
            // names; without one it pushes to DemoRoutes.Pushed.
            client.request(DemoRoutes.Push, Json("""{"route":"custom.route","data":{"k":"v"}}"""), _ => { });
            Wait.Until(() => pushes.Count == 2, "two pushes", client.ProcessEvents);
            Assert.Equal(["""coded {"from":"server"}""", """text {"k":"v"}"""], pushes);

            client.remove(DemoRoutes.Pushed);
            int answered = 0;
            // The push's own request is still answered after its handler is removed. The echo that
            // follows gives a stray push time to arrive before the count is checked again.
            client.request(DemoRoutes.Push, _ => answered++);
            client.request(DemoRoutes.Echo, _ => answered++);
            Wait.Until(() => answered == 2, "the answers after the push", client.ProcessEvents);
            Assert.Equal(2, pushes.Count);
        }
    }

    [Fact]
    public void A_notify_is_logged_by_the_server()
    {
        using var dev = new DevGameServer();
        (ZendraClient client, _, _) = dev.Connect();
        using (client)
        {
            client.notify(DemoRoutes.Notify, Json("""{"said":"hello"}"""));
            // A notify has no reply, so the server's log line is the evidence that it arrived.
            Wait.Until(() => dev.Lines.Any(l => l.Contains("""notify demo.notify {"said":"hello"}""")), "the server's log line", client.ProcessEvents);
        }
    }

    [Theory]
    [InlineData(DemoRoutes.Kick)]
    [InlineData(DemoRoutes.Drop)]
    public void A_kick_or_a_dropped_connection_reports_DISCONNECTED(string route)
    {
        using var dev = new DevGameServer();
        (ZendraClient client, List<NetWorkState> states, _) = dev.Connect();
        int answered = 0;
        client.request(route, _ => answered++);
        // Looks at the last state, because the list already holds CONNECTING and CONNECTED from
        // Connect.
        Wait.Until(() => states.Count > 0 && states[^1] == NetWorkState.DISCONNECTED, "the disconnect", client.ProcessEvents);
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.DISCONNECTED], states);
        Assert.True(client.Disposed);
        // The kicked or dropped request is left unanswered: its callback must not run on
        // disconnect.
        Assert.Equal(0, answered);
        // The server drops the session in its own time, so the count is polled rather than
        // asserted at once.
        Wait.Until(() => dev.Server.SessionCount == 0, "the server to forget the session", client.ProcessEvents);
    }

    [Fact]
    public void A_kick_while_handshaking_disconnects()
    {
        using var dev = new DevGameServer();
        var client = new ZendraClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        bool called = false;
        // The user object asks the server to kick during the handshake, so the callback that
        // normally delivers the answer must stay uncalled.
        client.onConnect = () => client.connect(Json("""{"kick":true}"""), _ => called = true);
        client.initClient("127.0.0.1", dev.Server.Port);
        Wait.Until(() => states.Contains(NetWorkState.DISCONNECTED), "the kick", client.ProcessEvents);
        Assert.Equal(ProtocolState.closed, client.Protocol!.State);
        Assert.False(called);
    }

    [Fact]
    public void A_rejected_handshake_raises_out_of_the_pump()
    {
        using var dev = new DevGameServer();
        var client = new ZendraClient();
        client.onConnect = () => client.connect(Json("""{"reject":true}"""));
        client.initClient("127.0.0.1", dev.Server.Port);
        Exception? error = null;
        // The exception leaves ProcessEvents itself, so the pump catches it and keeps it for the
        // condition. An exception of another type would pass through and fail the test.
        Wait.Until(() => error != null, "the rejection to raise out of the pump", () =>
        {
            try
            {
                client.ProcessEvents();
            }
            catch (InvalidOperationException e)
            {
                error = e;
            }
        });

        Assert.Equal("Handshake error! Please check your handshake config.", error!.Message);
        client.Dispose();
    }

    [Fact]
    public void Heartbeats_keep_a_quiet_connection_alive_and_a_silent_server_ends_it_with_DISCONNECTED()
    {
        // One second gives a period of 1000 ms, so silence ends the connection after more than
        // 2000 ms.
        using var dev = new DevGameServer(o => o.HeartbeatSeconds = 1);
        (ZendraClient client, List<NetWorkState> states, _) = dev.Connect();
        HeartBeatService heartBeat = client.Protocol!.HeartBeat!;

        // Each tick's heartbeat is answered, and the answer resets the silence clock: after two answers,
        // more than two periods have passed without the client being disposed.
        long previous = heartBeat.LastTime;
        int answers = 0;
        Wait.Until(() =>
        {
            // LastTime moves when an answer arrives, so each change seen here counts as one
            // answered heartbeat.
            long now = heartBeat.LastTime;
            if (now != previous)
            {
                previous = now;
                answers++;
            }

            return answers == 3;
        }, "three answered heartbeats", client.ProcessEvents);
        Assert.False(client.Disposed);

        int answered = 0;
        // The silence request is itself answered; what follows is not. The echo sent next
        // therefore leaves the count at 1.
        client.request(DemoRoutes.Silence, _ => answered++);
        Wait.Until(() => answered == 1, "the answer before the silence", client.ProcessEvents);
        client.request(DemoRoutes.Echo, _ => answered++);
        Wait.Until(() => client.Disposed, "the disposal after twice the period", client.ProcessEvents);

        // Pumps once more after the disposal, so that a repeated DISCONNECTED or a late answer
        // would show up in the checks below.
        client.ProcessEvents();
        Assert.True(heartBeat.timeout > 2000);
        Assert.False(heartBeat.Running);
        Assert.Equal(NetWorkState.DISCONNECTED, states[^1]);
        Assert.Single(states, NetWorkState.DISCONNECTED);
        Assert.Equal(1, answered);
    }

    [Fact]
    public void Many_clients_at_once_each_keep_their_own_session()
    {
        using var dev = new DevGameServer();
        // Each Connect finishes its handshake before the next starts, but all eight connections
        // then stay open together.
        var clients = Enumerable.Range(0, 8).Select(_ => dev.Connect()).ToList();
        var sessions = clients.Select(c => c.User["session"]!.GetValue<int>()).ToHashSet();
        Assert.Equal(8, sessions.Count);

        var answers = new int[clients.Count];
        for (int i = 0; i < clients.Count; i++)
        {
            // A copy per pass: the callbacks run after the loop, when the shared loop variable
            // would already be 8.
            int index = i;
            // Adding 100 tells an answer from the array's initial 0, which client 0's own value
            // would otherwise equal.
            clients[i].Client.request(DemoRoutes.Echo, new JsonObject { ["i"] = i }, d => answers[index] = d["i"]!.GetValue<int>() + 100);
        }

        // Every client is pumped on each round, since each receives only through its own
        // ProcessEvents.
        Wait.Until(() => answers.All(a => a >= 100), "every client's answer", () => clients.ForEach(c => c.Client.ProcessEvents()));

        // Client 0 must hold 100 and client 7 must hold 107; an answer delivered to the wrong
        // client would break the sequence.
        Assert.Equal(Enumerable.Range(100, clients.Count), answers);
        clients.ForEach(c => c.Client.Dispose());
    }
}
