using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Gale;

namespace Zendra.Client;

/// <summary>
/// The game-server client that scripts drive. Socket completions and the heartbeat only queue events;
/// <see cref="ProcessEvents"/>, on the main thread, runs every callback. The disposal runs once, under
/// the queue's lock, whichever thread asks first.
/// </summary>
public class ZendraClient : IDisposable
{
    /// <summary>Raised by the pump with the state current at that moment.</summary>
    public event Action<NetWorkState>? NetWorkStateChangedEvent;

    private NetWorkState netWorkState = NetWorkState.CLOSED;
    private readonly EventManager eventManager = new();
    private Socket? socket;
    private Protocol? protocol;
    private bool disposed;
    private uint reqId = 1;
    private readonly MsgQueue queue = new();

    /// <summary>Run by the pump after a successful TCP connect.</summary>
    public Action? onConnect;

    /// <summary>Run by the pump, with the socket error's text, after a failed TCP connect.</summary>
    public Action<string>? onConnectError;

    private readonly JsonObject emptyMsg = new();

    // How often the disposal body has run; it must never exceed one.
    private int disposeRuns;

    public ZendraClient()
        : this(ClientOptions.Current)
    {
    }

    internal ZendraClient(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
    }

    /// <summary>The limits this client holds its server to, fixed when it is created.</summary>
    internal ClientOptions Options { get; }

    internal NetWorkState NetWorkState
    {
        get
        {
            lock (queue.eventLocker)
            {
                return netWorkState;
            }
        }
    }

    internal Protocol? Protocol => protocol;

    internal bool Disposed
    {
        get
        {
            lock (queue.eventLocker)
            {
                return disposed;
            }
        }
    }

    internal MsgQueue Queue => queue;

    /// <summary>The id of the latest request.</summary>
    internal uint LastRequestId => reqId;

    /// <summary>How many response callbacks wait for their response.</summary>
    internal int PendingCallbacks
    {
        get
        {
            lock (queue.eventLocker)
            {
                return eventManager.CallBackCount;
            }
        }
    }

    internal int DisposeRuns => Volatile.Read(ref disposeRuns);

    /// <summary>Reports CONNECTING, resolves the host to its first IPv4 address and begins the connect.</summary>
    public void initClient(string host, int port)
    {
        // A client serves one connection: a second one would leave the first socket open and its onConnect
        // to run again, so the call is refused while the first is open or on its way.
        lock (queue.eventLocker)
        {
            if (socket != null)
            {
                throw ClientErrors.AlreadyConnected(host, port);
            }
        }

        NetWorkChanged(NetWorkState.CONNECTING);
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(host);
        }
        catch (Exception)
        {
            NetWorkChanged(NetWorkState.ERROR);
            return;
        }

        IPAddress address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw ClientErrors.NoIPv4Address(host);

        var connecting = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(address, port) };
        connecting.Completed += (_, e) => OnConnectCompleted(e);
        lock (queue.eventLocker)
        {
            if (disposed)
            {
                // The disposal has run and will not run again, so a socket made now would never be closed.
                NetWorkChanged(NetWorkState.ERROR);
                return;
            }

            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            bool pending;
            try
            {
                pending = socket.ConnectAsync(connecting);
            }
            catch (SocketException e)
            {
                queue.eventQueue.Enqueue(new EventData(EventType.OnConnectError, Encoding.Default.GetBytes(e.Message)));
                return;
            }

            if (!pending)
            {
                OnConnectCompleted(connecting);
            }
        }
    }

    public void connect() => connect(null, null);

    public void connect(JsonObject? user) => connect(user, null);

    public void connect(Action<JsonObject>? handshakeCallback) => connect(null, handshakeCallback);

    /// <summary>Starts the handshake; needs the connect to have been processed by the pump.</summary>
    public bool connect(JsonObject? user, Action<JsonObject>? handshakeCallback)
    {
        Protocol current = protocol ?? throw ClientErrors.NotConnected(nameof(connect));
        current.start(user, handshakeCallback);
        return true;
    }

    /// <summary>
    /// Sends a request under the next id (the first is 2); its callback runs when the response is pumped. Before
    /// the handshake is done and after the connection has ended nothing is sent and the callback is not kept,
    /// since nothing could ever answer it; nor is it kept when the request fails to encode.
    /// </summary>
    public void request(string route, JsonObject msg, Action<JsonObject>? action)
    {
        Protocol current = protocol ?? throw ClientErrors.NotConnected(nameof(request));

        // Id 0 marks a notify on the wire, so a counter that wraps skips it.
        reqId = reqId == uint.MaxValue ? 1 : reqId + 1;
        uint id = reqId;
        if (current.encodeData(route, id, msg) is not { } package)
        {
            return;
        }

        lock (queue.eventLocker)
        {
            if (disposed)
            {
                return;
            }

            eventManager.AddCallBack(id, action);
        }

        current.sendPackage(package);
    }

    public void request(string route, Action<JsonObject>? action) => request(route, emptyMsg, action);

    public void notify(string route, JsonObject msg)
    {
        Protocol current = protocol ?? throw ClientErrors.NotConnected(nameof(notify));
        current.send(route, msg);
    }

    /// <summary>Makes <paramref name="action"/> the push handler of the route; an empty one removes it.</summary>
    public void on(string eventName, Action<JsonObject>? action)
    {
        lock (queue.eventLocker)
        {
            eventManager.AddOnEvent(eventName, action);
        }
    }

    public void remove(string eventName)
    {
        lock (queue.eventLocker)
        {
            eventManager.RemoveEvent(eventName);
        }
    }

    /// <summary>Disposes the client, then reports DISCONNECTED; every call reports it again.</summary>
    public void disconnect()
    {
        Dispose();
        NetWorkChanged(NetWorkState.DISCONNECTED);
    }

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        // The pump holds this lock while it dispatches, so the callback tables are never cleared
        // under a running callback, and two threads asking at once run the body once.
        lock (queue.eventLocker)
        {
            if (disposed)
            {
                return;
            }

            Interlocked.Increment(ref disposeRuns);
            protocol?.close();
            eventManager.Dispose();
            if (socket != null)
            {
                try
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception)
                {
                    // A socket that never connected cannot be shut down; it is closed all the same.
                }

                try
                {
                    socket.Close();
                }
                catch (Exception)
                {
                    // Nothing is left to release.
                }

                socket = null;
            }

            disposed = true;
        }
    }

    /// <summary>
    /// The event pump: dispatches, on the calling thread, the events queued before it began. A message that
    /// cannot be read is dropped with a log line. An error of a callback (or of the handshake's check) leaves
    /// the pump, and the events it had not reached yet go back to the front of the queue for the next pump.
    /// </summary>
    public void ProcessEvents()
    {
        lock (queue.eventLocker)
        {
            if (queue.eventQueue.Count == 0)
            {
                return;
            }

            // Events queued by the callbacks below wait for the next pump.
            EventData[] taken = queue.eventQueue.ToArray();
            queue.eventQueue.Clear();
            for (int i = 0; i < taken.Length; i++)
            {
                try
                {
                    Dispatch(taken[i]);
                }
                catch
                {
                    PutBack(taken.AsSpan(i + 1));
                    throw;
                }
            }
        }
    }

    /// <summary>
    /// Ends a connection that ended or that the client judged dead (closed by the server or a failed read, a silent
    /// server, an unanswered handshake): the disposal, then DISCONNECTED, once, so that scripts learn of every end
    /// alike. A client already disposed is left as it is. A script's own <see cref="disconnect"/> reports on every call.
    /// </summary>
    internal void GiveUp(string reason)
    {
        lock (queue.eventLocker)
        {
            if (disposed)
            {
                return;
            }

            Log.Warning($"ZendraClient: {reason}; the connection is closed.");
            Dispose();
            NetWorkChanged(NetWorkState.DISCONNECTED);
        }
    }

    /// <summary>Drops the callback of a request that can never be answered, uncalled.</summary>
    internal void releaseCallback(uint id)
    {
        lock (queue.eventLocker)
        {
            eventManager.RemoveCallBack(id);
        }
    }

    /// <summary>Hands a decoded message to its response callback or push handler.</summary>
    internal void processMessage(Message? msg)
    {
        if (msg == null)
        {
            return;
        }

        switch (msg.type)
        {
            case MessageType.MSG_PUSH:
                eventManager.InvokeOnEvent(msg.route, msg.data);
                break;
            case MessageType.MSG_RESPONSE:
                eventManager.InvokeCallBack(msg.id, msg.data);
                break;
        }
    }

    private void Dispatch(EventData item)
    {
        switch (item.type)
        {
            case EventType.OnConnect:
                if (disposed || socket == null)
                {
                    return;
                }

                protocol = new Protocol(this, socket, queue);
                NetWorkChanged(NetWorkState.CONNECTED);
                onConnect?.Invoke();
                break;
            case EventType.OnConnectError:
                NetWorkChanged(NetWorkState.ERROR);
                Dispose();
                onConnectError?.Invoke(Encoding.Default.GetString(item.data ?? []));
                break;
            case EventType.OnReceive:
                if (protocol != null && item.data != null)
                {
                    protocol.processMessage(item.data);
                }

                break;
            case EventType.OnNetworkChange:
                NetWorkStateChangedEvent?.Invoke(netWorkState);
                break;
        }
    }

    // With eventLocker held: the events a failed pump had not reached, ahead of those queued since.
    private void PutBack(ReadOnlySpan<EventData> rest)
    {
        if (rest.IsEmpty)
        {
            return;
        }

        EventData[] later = queue.eventQueue.ToArray();
        queue.eventQueue.Clear();
        foreach (EventData item in rest)
        {
            queue.eventQueue.Enqueue(item);
        }

        foreach (EventData item in later)
        {
            queue.eventQueue.Enqueue(item);
        }
    }

    private void OnConnectCompleted(SocketAsyncEventArgs e)
    {
        lock (queue.eventLocker)
        {
            if (disposed)
            {
                return;
            }

            if (e.SocketError == SocketError.Success)
            {
                queue.eventQueue.Enqueue(new EventData(EventType.OnConnect, []));
            }
            else
            {
                string text = new SocketException((int)e.SocketError).Message;
                queue.eventQueue.Enqueue(new EventData(EventType.OnConnectError, Encoding.Default.GetBytes(text)));
            }
        }

        e.Dispose();
    }

    private void NetWorkChanged(NetWorkState state)
    {
        lock (queue.eventLocker)
        {
            netWorkState = state;
            queue.eventQueue.Enqueue(new EventData(EventType.OnNetworkChange, []));
        }
    }
}
