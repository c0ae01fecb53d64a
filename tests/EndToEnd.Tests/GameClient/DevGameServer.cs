/*
 * Runs a game server inside the test process and hands out clients that have finished their
 * handshake. The constructor starts the server, Connect may be called repeatedly, and Dispose
 * stops only the server, so callers dispose of their clients.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using DevServer;
using Zendra.Client;

namespace EndToEnd.Tests.GameClient;

/// <summary>A dev game server on an ephemeral loopback port and clients connected to it.</summary>
public sealed class DevGameServer : IDisposable
{
    public DevGameServer(Action<GameServerOptions>? configure = null)
    {
        // Port 0 lets the system pick a free port; clients read the real one from Server.Port.
        var options = new GameServerOptions { Port = 0, Log = Lines.Enqueue };
        configure?.Invoke(options);
        Server = new GameServer(options);
        Server.Start();
    }

    public GameServer Server { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>A client past its handshake, with the handshake's user object.</summary>
    public (ZendraClient Client, List<NetWorkState> States, JsonObject User) Connect(JsonObject? user = null)
    {
        var client = new ZendraClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        JsonObject? answer = null;
        // Set before initClient, so the connection cannot come up without its handler.
        client.onConnect = () => client.connect(user, u => answer = u);
        client.initClient("127.0.0.1", Server.Port);
        Wait.Until(() => answer != null, "the handshake", client.ProcessEvents);
        return (client, states, answer!);
    }

    public void Dispose() => Server.Dispose();
}
