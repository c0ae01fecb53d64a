using System.Net.Sockets;
using System.Text.Json.Nodes;
using Gale;

namespace Zendra.Client;

/// <summary>
/// Drives one connection through start, handshaking, working and closed. Received packages are settled
/// in two halves: heartbeats at once on the I/O thread, everything else queued for the client's event
/// pump, which processes it on the main thread.
/// </summary>
public class Protocol
{
    private MessageProtocol? messageProtocol;

    // A ProtocolState, written on the main thread and by close on any thread, read on all of them.
    private int state = (int)ProtocolState.start;

    private readonly Transporter transporter;
    private readonly HandShakeService handshake;
    private HeartBeatService? heartBeatService;
    private readonly ZendraClient pc;
    private readonly MsgQueue queue;

    // Messages dropped because they could not be read; counted so that a flood of them costs a few log lines.
    private long unreadable;

    public Protocol(ZendraClient pc, Socket socket, MsgQueue queue)
    {
        ArgumentNullException.ThrowIfNull(pc);
        ArgumentNullException.ThrowIfNull(queue);
        this.pc = pc;
        this.queue = queue;
        transporter = new Transporter(socket, preProcessMessage) { onDisconnect = onDisconnect, MaxBodyLength = pc.Options.MaxBodyLength };
        handshake = new HandShakeService(this);
    }

    internal ProtocolState State => (ProtocolState)Volatile.Read(ref state);

    internal Transporter Transporter => transporter;

    internal HeartBeatService? HeartBeat => Volatile.Read(ref heartBeatService);

    internal MessageProtocol? MessageLayer => messageProtocol;

    internal HandShakeService Handshake => handshake;

    public ZendraClient getZendraClient() => pc;

    /// <summary>Begins reading and sends the handshake request; a second call sends another one.</summary>
    internal void start(JsonObject? user, Action<JsonObject>? callback)
    {
        transporter.receive();
        handshake.request(user, callback);
        SetStateUnlessClosed(ProtocolState.handshaking);
    }

    internal void send(string route, JsonObject msg) => send(route, 0, msg);

    /// <summary>Sends a request or notify; before the handshake is done or after the close it does nothing at all.</summary>
    internal void send(string route, uint id, JsonObject msg)
    {
        if (encodeData(route, id, msg) is { } package)
        {
            transporter.send(package);
        }
    }

    /// <summary>
    /// The whole <c>PKG_DATA</c> package of a request or notify, or null when the protocol is not working, in
    /// which case nothing is encoded and no id is filed. An encoding failure is raised before anything is sent.
    /// </summary>
    internal byte[]? encodeData(string route, uint id, JsonObject msg)
        => State == ProtocolState.working && messageProtocol != null
            ? PackageProtocol.encode(PackageType.PKG_DATA, messageProtocol.encode(route, id, msg))
            : null;

    /// <summary>Hands a package made by <see cref="encodeData"/> to the transporter, which drops it once closed.</summary>
    internal void sendPackage(byte[] package) => transporter.send(package);

    internal void send(PackageType type, byte[] body)
    {
        if (State != ProtocolState.closed)
        {
            transporter.send(PackageProtocol.encode(type, body));
        }
    }

    internal void send(PackageType type)
    {
        if (State != ProtocolState.closed)
        {
            transporter.send(PackageProtocol.encode(type));
        }
    }

    /// <summary>The transporter's frame handler, on the I/O thread: it must only settle or queue.</summary>
    internal void preProcessMessage(byte[] bytes)
    {
        // Only the type byte matters here; the body is not copied out of a package that may be 16 MiB.
        if (bytes.Length >= PackageProtocol.HEADER_LENGTH
            && (PackageType)bytes[0] == PackageType.PKG_HEARTBEAT
            && State == ProtocolState.working)
        {
            HeartBeat?.resetTimeout();
            return;
        }

        lock (queue.eventLocker)
        {
            queue.eventQueue.Enqueue(new EventData(EventType.OnReceive, bytes));
        }
    }

    /// <summary>Processes one queued package on the main thread, judged by the state at this moment.</summary>
    internal void processMessage(byte[] bytes)
    {
        PackageProtocol.CheckHeader(bytes);

        // Bodies are read where they lie in the package: a body may be megabytes, and nothing keeps a copy.
        switch ((PackageType)bytes[0])
        {
            case PackageType.PKG_HANDSHAKE when State == ProtocolState.handshaking:
                processHandshakeData(JsonText.ParseObject(bytes.AsSpan(PackageProtocol.HEADER_LENGTH), "handshake response"));
                break;
            case PackageType.PKG_DATA when State == ProtocolState.working:
                HeartBeat?.resetTimeout();
                if (ReadMessage(bytes) is { } message)
                {
                    pc.processMessage(message);
                }

                break;
            case PackageType.PKG_KICK:
                pc.disconnect();
                close();
                break;
        }
    }

    /// <summary>Closes the transporter and stops the heartbeat; later calls change nothing.</summary>
    internal void close()
    {
        transporter.close();
        handshake.stopTimeout();
        HeartBeat?.stop();
        Volatile.Write(ref state, (int)ProtocolState.closed);
    }

    /// <summary>The handshake's time-out, on a timer thread: a connection still waiting for its answer is given up.</summary>
    internal void handshakeTimedOut(TimeSpan limit)
    {
        lock (queue.eventLocker)
        {
            // Under the lock a pump cannot be applying the answer at this moment.
            if (State == ProtocolState.handshaking)
            {
                pc.GiveUp($"the server did not answer the handshake within {limit.TotalSeconds:0.###} s");
            }
        }
    }

    /// <summary>
    /// The end of the connection, on the I/O thread that noticed it: reported once, as every end is, even when a
    /// heartbeat or handshake time-out closes the client at the same moment.
    /// </summary>
    internal void onDisconnect() => pc.GiveUp("the connection ended (closed by the server, or a read failed)");

    internal void processHandshakeData(JsonObject data)
    {
        if (data["code"] == null || data["sys"] == null || JsonText.ToInteger<int>(data["code"], "handshake code") != 200)
        {
            throw ClientErrors.HandshakeRejected();
        }

        JsonObject sys = Member(data, "sys") ?? [];
        JsonObject dict = Member(sys, "dict") ?? [];
        JsonObject? server = [];
        JsonObject? client = [];
        if (Member(sys, "protos") is { } protos)
        {
            // A side that is missing (or not an object) is passed on as absent; the message layer logs it.
            server = protos["server"] as JsonObject;
            client = protos["client"] as JsonObject;
        }

        messageProtocol = new MessageProtocol(dict, server, client);

        int seconds = sys["heartbeat"] == null ? 0 : JsonText.ToInteger<int>(sys["heartbeat"], "heartbeat period");
        var heartBeat = new HeartBeatService(seconds, this);

        // Only a second handshake on one connection gets here with a service running; it gives way.
        Interlocked.Exchange(ref heartBeatService, heartBeat)?.stop();
        // Also without a usable period: the service then watches the silence at the client's floor.
        heartBeat.start();

        handshake.ack();
        if (Interlocked.CompareExchange(ref state, (int)ProtocolState.working, (int)ProtocolState.handshaking) != (int)ProtocolState.handshaking)
        {
            // Closed meanwhile by another thread: the close may have missed the service just started.
            heartBeat.stop();
        }

        handshake.stopTimeout();
        JsonObject user = Member(data, "user") ?? [];
        handshake.invokeCallback(user);
    }

    /// <summary>The message in a data package, or null when there is none for this client or it cannot be read.</summary>
    private Message? ReadMessage(byte[] package)
    {
        try
        {
            return messageProtocol!.decode(package, PackageProtocol.HEADER_LENGTH);
        }
        catch (Exception e)
        {
            if (e is UnreadableResponseException unanswerable)
            {
                // Its request is answered, if unreadably: nothing else will ever call the callback.
                pc.releaseCallback(unanswerable.RequestId);
            }

            // One bad message must not cost the others of its pump, nor a stack trace each: a line for the first,
            // then one at every power of ten with the count.
            long count = ++unreadable;
            if (count == 1)
            {
                Log.Write(LogType.Error, $"ZendraClient: a message from the server could not be read and was dropped ({Describe(e)}); further ones are counted.", string.Empty);
            }
            else if (IsPowerOfTen(count))
            {
                Log.Write(LogType.Error, $"ZendraClient: {count} messages from the server could not be read and were dropped so far; the latest: {Describe(e)}.", string.Empty);
            }

            return null;
        }
    }

    private static string Describe(Exception e) => e is FormatException or Zendra.Protobuf.ProtobufException ? e.Message : e.GetType().Name + ": " + e.Message;

    private static bool IsPowerOfTen(long n)
    {
        while (n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }

    private static JsonObject? Member(JsonObject owner, string name)
    {
        JsonNode? node = owner[name];
        return node switch
        {
            null => null,
            JsonObject value => value,
            _ => throw new FormatException($"The handshake member \"{name}\" must be an object, not {JsonText.Kind(node)}."),
        };
    }

    private void SetStateUnlessClosed(ProtocolState next)
    {
        int seen = Volatile.Read(ref state);
        while (seen != (int)ProtocolState.closed)
        {
            int found = Interlocked.CompareExchange(ref state, (int)next, seen);
            if (found == seen)
            {
                return;
            }

            seen = found;
        }
    }
}
