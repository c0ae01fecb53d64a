using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using DevServer;
using Zendra.Client;

namespace EndToEnd.Tests.GameClient;

/// <summary>A dev game server on an ephemeral loopback port and clients connected to it.</summary>
internal sealed class DevGameServer : IDisposable
{
    public DevGameServer(Action<GameServerOptions>? configure = null)
    {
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
        client.onConnect = () => client.connect(user, u => answer = u);
        client.initClient("127.0.0.1", Server.Port);
        Pump.Until(client, () => answer != null, "the handshake");
        return (client, states, answer!);
    }

    public void Dispose() => Server.Dispose();
}

internal static class Pump
{
    public static void Until(ZendraClient client, Func<bool> condition, string what)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            client.ProcessEvents();
            if (condition())
            {
                return;
            }

            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Thread.Sleep(2);
        }
    }
}
