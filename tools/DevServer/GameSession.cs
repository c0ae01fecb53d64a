/*
 * Serves one client from accept to close. The transporter hands each package to OnPackage, which
 * answers heartbeats, lets OnHandshake build the message layer, and passes decoded data messages
 * to OnMessage, where the route picks the reply. Replies and pushes are encoded and sent under
 * pushLock, and Send is the gate through which packages leave. An exception while a package is
 * handled ends in Close, which takes effect once and removes the session from the server and its
 * lobby.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace DevServer;

/// <summary>
/// One client connection of the game server, framed by the host's own transporter. Its packages are
/// handled on the I/O thread that completed them, one at a time, so its fields need no lock.
/// </summary>
internal sealed class GameSession
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly Transporter transporter;
    private ServerMessageLayer? layer;
    private volatile bool silent;
    /// <summary>
    /// Volatile because PushIfLoggedIn reads it on other sessions' threads. It is set after layer,
    /// so a thread that sees true sees the layer too.
    /// </summary>
    private volatile bool loggedIn;
    private int closed;

    // Pushes come from other sessions' threads; the message layer and the transporter take one message at a time.
    private readonly Lock pushLock = new();

    public GameSession(GameServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        transporter = new Transporter(socket, OnPackage) { onDisconnect = Close };
    }

    public int Id { get; }

    /// <summary>
    /// The server calls this after adding the session to its table. Started earlier, a session that
    /// closed at once would be forgotten before it was added, and its entry would stay behind.
    /// </summary>
    public void Start() => transporter.start();

    public void Close()
    {
        // Exchange gives back the old value, so only the first caller sees 0 and goes on; the
        // transporter, the server and OnPackage can all call Close.
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        transporter.close();
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already gone on the other side.
        }
        catch (ObjectDisposedException)
        {
        }

        socket.Close();
        server.Forget(this);
    }

    private void OnPackage(byte[] bytes)
    {
        try
        {
            Package package = PackageProtocol.decode(bytes);
            switch (package.type)
            {
                case PackageType.PKG_HANDSHAKE:
                    OnHandshake(package.body);
                    break;
                case PackageType.PKG_HEARTBEAT:
                    Send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
                    break;
                // Data that arrives before an accepted handshake matches no case and is passed
                // over, uncounted and unanswered.
                case PackageType.PKG_DATA when layer != null:
                    server.CountData();
                    OnMessage(layer, layer.Decode(package.body));
                    break;
            }
        }
        catch (Exception e)
        {
            // A client that sends what the server cannot read loses its connection, not the server.
            server.Write($"session {Id}: dropped after a bad package: {e.Message}");
            Close();
        }
    }

    private void OnHandshake(byte[] body)
    {
        JsonObject request = JsonNode.Parse(body) as JsonObject ?? throw new FormatException("handshake is not a JSON object");
        JsonObject? user = request["user"] as JsonObject;
        // The kick and reject flags let a client ask for a refusal. Both return before a layer is
        // made, and neither closes the connection here.
        if (Flag(user, "kick"))
        {
            Send(PackageProtocol.encode(PackageType.PKG_KICK));
            return;
        }

        if (Flag(user, "reject"))
        {
            SendHandshake(new JsonObject { ["code"] = 500, ["sys"] = new JsonObject() });
            return;
        }

        GameServerOptions options = server.Options;
        var sys = new JsonObject();
        if (options.HeartbeatSeconds > 0)
        {
            sys["heartbeat"] = options.HeartbeatSeconds;
        }

        JsonObject? dictionary = options.SendDictionary ? (JsonObject)options.Dictionary.DeepClone() : null;
        JsonObject? serverProtos = options.SendProtos ? (JsonObject)options.ServerProtos.DeepClone() : null;
        JsonObject? clientProtos = options.SendProtos ? (JsonObject)options.ClientProtos.DeepClone() : null;
        if (dictionary != null)
        {
            // A JsonNode can have only one parent, so the reply gets its own clone and the layer
            // keeps the other; the options shared by the sessions stay untouched.
            sys["dict"] = dictionary.DeepClone();
        }

        if (serverProtos != null && clientProtos != null)
        {
            sys["protos"] = new JsonObject { ["server"] = serverProtos.DeepClone(), ["client"] = clientProtos.DeepClone() };
        }

        // The layer gets what the reply announces, and null for what sys leaves out. If the two
        // differed, the server would encode routes or bodies in a form the client has no table
        // for.
        layer = new ServerMessageLayer(dictionary, serverProtos, clientProtos);
        SendHandshake(new JsonObject { ["code"] = 200, ["sys"] = sys, ["user"] = new JsonObject { ["session"] = Id } });
    }

    private void OnMessage(ServerMessageLayer messages, ClientMessage message)
    {
        switch (message.Route)
        {
            case DemoRoutes.Echo:
                Respond(messages, message, (JsonObject)message.Data.DeepClone());
                break;
            case DemoRoutes.Proto:
                // Going through the JSON text reads the number whatever CLR type holds it. A
                // missing count is 0; a count of 5 is answered with count 6 and total -5.
                long count = message.Data["count"] is JsonValue given ? long.Parse(given.ToJsonString(), CultureInfo.InvariantCulture) : 0;
                Respond(messages, message, new JsonObject
                {
                    ["name"] = message.Data["name"]?.DeepClone() ?? "",
                    ["count"] = count + 1,
                    ["total"] = -count,
                    ["tags"] = message.Data["tags"]?.DeepClone() ?? new JsonArray(),
                    ["item"] = new JsonObject { ["id"] = 7, ["price"] = 2.5 },
                });
                break;
            case DemoRoutes.Push:
                Respond(messages, message, new JsonObject { ["ok"] = true });
                string route = message.Data["route"]?.GetValue<string>() ?? DemoRoutes.Pushed;
                JsonObject data = message.Data["data"]?.DeepClone() as JsonObject ?? new JsonObject { ["from"] = "server" };
                SendMessage(() => messages.Push(route, data));
                break;
            case DemoRoutes.Notify:
                server.Write($"session {Id}: notify {message.Route} {message.Data.ToJsonString()}");
                break;
            case DemoRoutes.Kick:
                Send(PackageProtocol.encode(PackageType.PKG_KICK));
                break;
            case DemoRoutes.Silence:
                Respond(messages, message, []);
                // Set after the reply, which Send would otherwise swallow. From here on nothing
                // leaves, heartbeats included, while incoming packages are still handled.
                silent = true;
                break;
            case DemoRoutes.Drop:
                Close();
                break;
            case GameRoutes.Login:
                string name = Lobby.CleanName(message.Data["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : null);
                // True only for a session not yet online: logging in again changes the name but
                // triggers no broadcast.
                bool changed = server.Lobby.Enter(Id, name);
                // Set before the broadcast below, so that this player receives the new count as
                // well.
                loggedIn = true;
                Respond(messages, message, new JsonObject
                {
                    ["code"] = 200,
                    ["name"] = name,
                    ["best"] = server.Lobby.BestOf(name),
                    ["online"] = server.Lobby.OnlineCount,
                    ["board"] = server.Lobby.Board(),
                });
                if (changed)
                {
                    server.BroadcastOnline();
                }

                break;
            case GameRoutes.Submit:
                string player = Lobby.CleanName(message.Data["name"]?.GetValue<string>());
                // A missing score is 0. A negative, fractional or quoted one throws, and OnPackage
                // then closes the session.
                uint score = message.Data["score"] is JsonValue s ? Convert.ToUInt32(s.ToJsonString(), CultureInfo.InvariantCulture) : 0;
                (uint rank, uint best, uint total) = server.Lobby.Submit(player, score);
                // The rank is that of this round, not of the name's best. With bests of A 50, B 30
                // and C 40, a round of 20 by A keeps best 50 but ranks 3 of 3, because B and C are
                // above 20.
                server.Write($"session {Id}: {player} scored {score}, rank {rank} of {total}");
                Respond(messages, message, new JsonObject { ["rank"] = rank, ["best"] = best, ["total"] = total, ["board"] = server.Lobby.Board() });
                break;
            case GameRoutes.Board:
                Respond(messages, message, new JsonObject { ["board"] = server.Lobby.Board() });
                break;
            default:
                Respond(messages, message, new JsonObject { ["code"] = 404, ["message"] = "no such route: " + message.Route });
                break;
        }
    }

    /// <summary>A push to this session, when it has logged in to the game; called from other sessions' threads.</summary>
    internal void PushIfLoggedIn(string route, JsonObject data)
    {
        if (loggedIn && layer is { } messages && Volatile.Read(ref closed) == 0)
        {
            // BroadcastOnline passes the same data object to each session, so each push encodes
            // its own clone.
            SendMessage(() => messages.Push(route, (JsonObject)data.DeepClone()));
        }
    }

    private void Respond(ServerMessageLayer messages, ClientMessage request, JsonObject data)
    {
        // Notifications carry no request to answer, so the routes above can call this without
        // checking the type.
        if (request.Type == MessageType.MSG_REQUEST)
        {
            SendMessage(() => messages.Response(request.Id, request.Route, data));
        }
    }

    /// <summary>Encodes and sends one message under the session's lock: pushes also come from other sessions' threads.</summary>
    private void SendMessage(Func<byte[]> encode)
    {
        // The encoder is passed as a delegate so that it runs inside the lock; bytes encoded
        // beforehand would let two threads into the message layer at once.
        lock (pushLock)
        {
            Send(PackageProtocol.encode(PackageType.PKG_DATA, encode()));
        }
    }

    private void SendHandshake(JsonObject response)
        => Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(response.ToJsonString())));

    private void Send(byte[] package)
    {
        if (!silent)
        {
            transporter.send(package);
        }
    }

    /// <summary>
    /// Only the JSON literal true counts; a missing user, 1 or "true" gives false.
    /// </summary>
    private static bool Flag(JsonObject? user, string name)
        => user?[name] is JsonValue value && value.GetValueKind() == JsonValueKind.True;
}
