using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zendra.Client;

/// <summary>Sends the handshake request and the ack, and keeps the script's handshake callback.</summary>
public class HandShakeService
{
    public const string Version = "0.3.0";
    public const string Type = "vorla-socket";

    private readonly Protocol protocol;
    private Action<JsonObject>? callback;

    public HandShakeService(Protocol protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        this.protocol = protocol;
    }

    /// <summary>
    /// Takes any value because scripts hand over whatever they hold; only a JSON object (or nothing)
    /// can be written as the handshake's user member, anything else is refused before a byte is sent.
    /// </summary>
    public void request(object? user, Action<JsonObject>? callback)
    {
        JsonObject? body = user switch
        {
            null => null,
            JsonObject json => json,
            _ => throw ClientErrors.UserNotJsonObject(user),
        };
        protocol.send(PackageType.PKG_HANDSHAKE, BuildRequest(body));
        this.callback = callback;
    }

    public void ack() => protocol.send(PackageType.PKG_HANDSHAKE_ACK, []);

    internal void invokeCallback(JsonObject data) => callback?.Invoke(data);

    /// <summary>The compact request body: 59 bytes without a user object.</summary>
    internal static byte[] BuildRequest(JsonObject? user)
    {
        var output = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("sys");
            writer.WriteString("version", Version);
            writer.WriteString("type", Type);
            writer.WriteEndObject();
            writer.WritePropertyName("user");
            if (user == null)
            {
                writer.WriteStartObject();
                writer.WriteEndObject();
            }
            else
            {
                user.WriteTo(writer);
            }

            writer.WriteEndObject();
        }

        return output.WrittenSpan.ToArray();
    }
}
