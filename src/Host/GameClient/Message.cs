using System.Text.Json.Nodes;

namespace Zendra.Client;

/// <summary>A message received from the game server, decoded.</summary>
public class Message
{
    public MessageType type;

    /// <summary>For a response the route of its request, for a push the route received; never normalised.</summary>
    public string route;

    /// <summary>The request id of a response; 0 for a push.</summary>
    public uint id;

    public JsonObject data;

    public Message(MessageType type, uint id, string route, JsonObject data)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        this.data = data;
    }
}
