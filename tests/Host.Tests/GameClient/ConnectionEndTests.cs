/*
 * Checks what both ends see when the client closes a connection or refuses to open a second one.
 * The client's side is read from the states it reports, the server's from a Receive that returns 0
 * once the peer has closed. Handshake answers take effect only in ProcessEvents, so the tests
 * first wait for the package to be queued, or pump until a condition holds.
 */
using System.Net;
using System.Net.Sockets;
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>Connections that the client ends itself, and the one connection a client serves.</summary>
public class ConnectionEndTests
{
    /// <summary>
    /// Short enough to run out within a test; the "0.2 s" in the expected log line comes from this
    /// value.
    /// </summary>
    private static readonly ClientOptions QuickHandshake = new() { HandshakeTimeout = TimeSpan.FromMilliseconds(200) };

    /// <summary>
    /// A rejection throws out of ProcessEvents but does not stop the time-out, so both cases must
    /// end in the same way.
    /// </summary>
    [Theory]
    [InlineData(null)]                               // the server never answers
    [InlineData("""{"code":500,"sys":{}}""")]        // it rejects the handshake and then says nothing
    public void A_handshake_left_unanswered_ends_in_DISCONNECTED_once(string? rejection)
    {
        using var log = new LogCapture();
        using ClientHarness harness = ClientHarness.Connect(QuickHandshake);
        int answered = 0;
        harness.Client.connect(null, _ => answered++);
        harness.ReadPackage();
        if (rejection != null)
        {
            harness.SendHandshake(rejection);
            // Without this wait ProcessEvents could run before the rejection has arrived and would
            // have nothing to throw.
            harness.WaitForQueued(1);
            Assert.ThrowsAny<Exception>(harness.Client.ProcessEvents);
        }

        harness.PumpUntil(() => harness.States.Contains(NetWorkState.DISCONNECTED), "the handshake time-out");
        // One more pump, so that a DISCONNECTED reported twice would show in the list of states.
        harness.Client.ProcessEvents();

        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.DISCONNECTED], harness.States);
        Assert.Equal(ProtocolState.closed, harness.Client.Protocol!.State);
        Assert.Equal(0, answered);
        // A result of 0 also shows that no ack was sent after the request, because unread bytes
        // would be returned first.
        Assert.Equal(0, harness.Server.Receive(new byte[1]));
        Assert.Contains(log.Lines, l => l.Message.Contains("did not answer the handshake within 0.2 s", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answered_handshake_stops_its_time_out()
    {
        using ClientHarness harness = ClientHarness.Working(options: QuickHandshake);
        // Working has already been through a full handshake, so its answer must have cleared the
        // time-out.
        Assert.False(harness.Client.Protocol!.Handshake.TimeoutPending);

        // A second handshake on the connection waits again, and its answer stops it again.
        harness.Client.connect();
        harness.ReadPackage();
        Assert.True(harness.Client.Protocol.Handshake.TimeoutPending);
        harness.SendHandshake("""{"code":200,"sys":{}}""");
        harness.PumpUntil(() => harness.Client.Protocol.State == ProtocolState.working, "the second answer");
        Assert.False(harness.Client.Protocol.Handshake.TimeoutPending);
    }

    [Fact]
    public void A_second_initClient_is_refused_and_the_client_keeps_one_socket()
    {
        using ClientHarness harness = ClientHarness.Connect();
        int connects = 0;
        // Set after the harness has connected, so it can count nothing but a second connection.
        harness.Client.onConnect = () => connects++;
        int port = ((IPEndPoint)harness.Server.LocalEndPoint!).Port;

        var e = Assert.Throws<InvalidOperationException>(() => harness.Client.initClient("127.0.0.1", port));
        Assert.Contains("already has a connection", e.Message, StringComparison.Ordinal);
        // Gives a wrongly started connection the chance to report itself before the counter and
        // the states are checked.
        harness.Client.ProcessEvents();
        Assert.Equal(0, connects);
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED], harness.States);

        // The one socket is still the live one, and the disposal closes it.
        harness.Client.connect();
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, harness.ReadPackage()[0]);
        harness.Client.Dispose();
        Assert.Equal(0, harness.Server.Receive(new byte[1]));
    }

    [Fact]
    public void A_second_initClient_while_the_first_connect_is_pending_is_refused()
    {
        using var listener = new ListeningPort();
        int port = listener.Port;
        var client = new ZendraClient(new ClientOptions());
        // Built without the harness, which would hand over a client already connected. Nothing is
        // pumped or accepted before the second call.
        client.initClient("127.0.0.1", port);

        Assert.Throws<InvalidOperationException>(() => client.initClient("127.0.0.1", port));
        using Socket accepted = listener.Accept();
        client.Dispose();
        // The client was never pumped, yet its disposal must still close the socket that the first
        // call opened.
        Assert.Equal(0, accepted.Receive(new byte[1]));
    }
}
