using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gale;

namespace Zendra.Client;

/// <summary>Sends the handshake request and the ack, and keeps the script's handshake callback.</summary>
public class HandShakeService
{
    public const string Version = "0.3.0";
    public const string Type = "vorla-socket";

    private readonly Protocol protocol;
    private Action<JsonObject>? callback;

    // Runs once, when the handshake has gone unanswered for the client's time-out. A tick already on its way
    // when a later request restarted the wait knows itself by an older request number and does nothing.
    private Timer? timer;
    private int requests;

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
        StartTimeout();
    }

    /// <summary>Whether a sent handshake is waiting for its answer under the time-out.</summary>
    internal bool TimeoutPending => Volatile.Read(ref timer) != null;

    /// <summary>Stops the handshake's time-out without waiting for one that is running.</summary>
    internal void stopTimeout() => Interlocked.Exchange(ref timer, null)?.Dispose();

    public void ack() => protocol.send(PackageType.PKG_HANDSHAKE_ACK, []);

    internal void invokeCallback(JsonObject data) => callback?.Invoke(data);

    private void StartTimeout()
    {
        TimeSpan limit = protocol.getZendraClient().Options.HandshakeTimeout;
        if (limit <= TimeSpan.Zero)
        {
            return;
        }

        // A second request on the connection starts the wait again.
        int request = Interlocked.Increment(ref requests);
        var created = new Timer(
            static state =>
            {
                var (service, limit, request) = ((HandShakeService, TimeSpan, int))state!;
                service.TimedOut(limit, request);
            },
            (this, limit, request),
            Timeout.Infinite,
            Timeout.Infinite);
        Interlocked.Exchange(ref timer, created)?.Dispose();
        created.Change(limit, Timeout.InfiniteTimeSpan);
    }

    private void TimedOut(TimeSpan limit, int request)
    {
        if (Volatile.Read(ref requests) != request)
        {
            return;
        }

        try
        {
            stopTimeout();
            protocol.handshakeTimedOut(limit);
        }
        catch (Exception e)
        {
            // Timer threads must not let an exception escape: it would end the process.
            Log.Error("HandShakeService: the handshake time-out failed: " + e);
        }
    }

    /// <summary>The compact request body: 59 bytes without a user object.</summary>
    internal static byte[] BuildRequest(JsonObject? user)
    {
        var output = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(output, JsonText.CompactOptions))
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
