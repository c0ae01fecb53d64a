using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>What the game server tells its clients in the handshake, and where it listens.</summary>
public sealed class GameServerOptions
{
    public const int DefaultPort = 3010;

    /// <summary>Port on 127.0.0.1; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Heartbeat period in seconds sent in the handshake; 0 sends none.</summary>
    public int HeartbeatSeconds { get; set; } = 3;

    /// <summary>Whether the handshake carries the route dictionary (else every route travels as text).</summary>
    public bool SendDictionary { get; set; } = true;

    /// <summary>Whether the handshake carries the descriptor sets (else every body is JSON text).</summary>
    public bool SendProtos { get; set; } = true;

    /// <summary>Where the server writes its log lines; the console when not set.</summary>
    public Action<string>? Log { get; set; }

    public JsonObject Dictionary { get; set; } = DemoRoutes.Dictionary();

    public JsonObject ServerProtos { get; set; } = DemoRoutes.ServerProtos();

    public JsonObject ClientProtos { get; set; } = DemoRoutes.ClientProtos();
}
