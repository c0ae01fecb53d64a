/*
 * Runs ZendraClient against local sockets that accept, refuse or leave a connect pending, and
 * records the states it reports. Socket completions on I/O threads only queue events; the handlers
 * run when the test calls ProcessEvents, so each test decides when they are seen. A state event
 * reports the state at the time of the pump, not the one that queued it, which is why the same
 * state can appear twice. Tests that need an accepted connection get it from ClientHarness.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>The connection states that scripts see, and when they see them.</summary>
public class ClientStateTests
{
    [Fact]
    public void A_connect_done_before_the_first_pump_shows_CONNECTING_and_runs_onConnect_then_CONNECTED()
    {
        using var listener = new ListeningPort(8);
        var client = new ZendraClient();
        var states = new List<NetWorkState>();
        var order = new List<string>();
        client.NetWorkStateChangedEvent += s => { states.Add(s); order.Add("state " + s); };
        client.onConnect = () => order.Add("onConnect");
        client.initClient("127.0.0.1", listener.Port);
        // Waits without pumping until both the CONNECTING change and the completed connect are
        // queued, so that a single pump meets them together.
        Wait.Until(() => Queued(client) >= 2, "the connect completion");

        client.ProcessEvents();
        Assert.Equal(["state CONNECTING", "onConnect"], order);
        // CONNECTED is queued while the first pump handles the connect, and a pump does not raise
        // what is queued during its own run, so a second one is needed.
        client.ProcessEvents();
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED], states);
        client.Dispose();
    }

    [Fact]
    public void A_failed_lookup_queues_two_state_events_both_raised_with_ERROR()
    {
        var client = new ZendraClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        string? error = null;
        client.onConnectError = e => error = e;

        // Longer than any host name may be: the lookup fails without asking the network.
        client.initClient(new string('a', 300), 3010);
        client.ProcessEvents();

        // The first event was queued for CONNECTING, but the lookup had already failed before the
        // pump, so both report ERROR.
        Assert.Equal([NetWorkState.ERROR, NetWorkState.ERROR], states);
        Assert.Null(error);
    }

    [Fact]
    public void A_host_without_an_IPv4_address_fails_with_its_name()
    {
        var client = new ZendraClient();
        // This failure is thrown straight to the caller of initClient rather than queued, and the
        // state stays at CONNECTING, as checked below.
        var e = Assert.ThrowsAny<Exception>(() => client.initClient("::1", 3010));
        Assert.Equal("can not parse host : ::1", e.Message);
        Assert.Equal(NetWorkState.CONNECTING, client.NetWorkState);
    }

    [Fact]
    public void A_refused_connect_reports_ERROR_disposes_and_calls_onConnectError_with_the_text()
    {
        using var refused = new RefusedPort();
        var client = new ZendraClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        string? error = null;
        bool disposedBeforeCallback = false;
        client.onConnectError = e =>
        {
            error = e;
            // Read inside the callback, because a check after the wait could not tell whether
            // disposal came before or after it.
            disposedBeforeCallback = client.Disposed;
        };
        client.initClient("127.0.0.1", refused.Port);
        Wait.Until(() => error != null, "the refused connect", client.ProcessEvents);
        // The wait ends as soon as the error callback has run, so the ERROR state event may still
        // be queued and needs one more pump.
        client.ProcessEvents();

        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.ERROR], states);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.True(disposedBeforeCallback);
    }

    [Fact]
    public void Disconnect_twice_disposes_once_and_reports_DISCONNECTED_twice()
    {
        using ClientHarness harness = ClientHarness.Connect();
        harness.Client.disconnect();
        harness.Client.disconnect();
        harness.Client.ProcessEvents();

        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.DISCONNECTED, NetWorkState.DISCONNECTED], harness.States);
        Assert.Equal(1, harness.Client.DisposeRuns);
        // The client has sent nothing, since no handshake was started, so a result of 0 can only
        // mean the end of the stream.
        Assert.Equal(0, harness.Server.Receive(new byte[1]));   // the socket was shut down
    }

    [Fact]
    public void Disconnect_while_the_connect_is_pending_queues_only_the_two_state_changes()
    {
        // A listener whose backlog is full leaves further connects pending.
        using var listener = new ListeningPort();
        var fillers = new List<Socket>();
        for (int i = 0; i < 4; i++)
        {
            // Non-blocking, so Connect returns at once by throwing instead of holding the test
            // until the listener has room.
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(listener.EndPoint);
            }
            catch (SocketException)
            {
                // In progress: exactly what fills the queue.
            }

            // The sockets are kept until the end of the test, as disposing one early could free a
            // place in the backlog and let the client's connect finish.
            fillers.Add(filler);
        }

        var client = new ZendraClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        bool connected = false;
        client.onConnect = () => connected = true;

        // The connect's completion runs in the execution context that the connect captured, on a pool thread:
        // a value set here is seen to leave that thread once the completion handler has returned.
        var completionReturned = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var inConnect = new AsyncLocal<bool>(change =>
        {
            // The handler sees every change of the value, on any thread. Only a switch of
            // execution context from true to false marks the pool thread leaving the completion;
            // plain assignments have ThreadContextChanged false.
            if (change.ThreadContextChanged && change.PreviousValue && !change.CurrentValue)
            {
                completionReturned.TrySetResult();
            }
        });
        // Has to be set before initClient, because the connect captures the execution context
        // there and carries the value to its completion.
        inConnect.Value = true;
        client.initClient("127.0.0.1", listener.Port);
        // Cleared only on the test's thread: the captured context keeps true, and this assignment
        // does not complete the task.
        inConnect.Value = false;
        client.disconnect();

        // Closing the socket aborts the pending connect; its completion must find the client disposed.
        Wait.For(completionReturned.Task, "the aborted connect's completion");
        // Copied before pumping, as the pump empties the queue; the copy shows that the aborted
        // completion added no event of its own.
        EventData[] queued;
        lock (client.Queue.eventLocker)
        {
            queued = client.Queue.eventQueue.ToArray();
        }

        client.ProcessEvents();
        // A second pump would bring out anything that the first one queued, so the two states are
        // the full list.
        client.ProcessEvents();

        // Both state events are raised with the state current at the pump.
        Assert.Equal([EventType.OnNetworkChange, EventType.OnNetworkChange], queued.Select(e => e.type));
        Assert.Equal([NetWorkState.DISCONNECTED, NetWorkState.DISCONNECTED], states);
        Assert.False(connected);
        Assert.Null(client.Protocol);
        fillers.ForEach(f => f.Dispose());
    }

    [Fact]
    public void Operations_that_need_the_connection_fail_before_it_is_processed()
    {
        var client = new ZendraClient();
        // initClient was not called, so there is no connection to use; each call fails by throwing
        // to its caller, not through an event.
        Assert.Throws<InvalidOperationException>(() => client.connect());
        Assert.Throws<InvalidOperationException>(() => client.request("a", new JsonObject(), _ => { }));
        Assert.Throws<InvalidOperationException>(() => client.notify("a", new JsonObject()));
    }

    [Fact]
    public void The_peer_closing_disconnects_on_the_io_thread_and_drops_the_callbacks()
    {
        using ClientHarness harness = ClientHarness.Working();
        int answered = 0;
        harness.Client.request("a", _ => answered++);
        // Reading the package proves that the request was sent, so its callback is waiting when
        // the server closes.
        harness.ReadPackage();
        harness.Server.Shutdown(SocketShutdown.Both);

        // Nothing pumps during this wait, so the disposal cannot come from ProcessEvents.
        Wait.Until(() => harness.Client.Disposed, "the disposal on the I/O thread");
        harness.Client.ProcessEvents();
        Assert.Equal(NetWorkState.DISCONNECTED, harness.States[^1]);
        Assert.Single(harness.States, NetWorkState.DISCONNECTED);
        Assert.Equal(0, answered);
    }

    [Fact]
    public void Initialising_a_disposed_client_reports_an_error_and_opens_no_socket()
    {
        var client = new ZendraClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        client.Dispose();
        client.initClient("127.0.0.1", 1);
        client.ProcessEvents();
        Assert.Equal([NetWorkState.ERROR, NetWorkState.ERROR], states);
        // Dispose ran once before initClient, and the failed start must not run it again.
        Assert.Equal(1, client.DisposeRuns);
    }

    private static int Queued(ZendraClient client)
    {
        // I/O threads add to the queue, so the count is read under the queue's own lock.
        lock (client.Queue.eventLocker)
        {
            return client.Queue.eventQueue.Count;
        }
    }
}
