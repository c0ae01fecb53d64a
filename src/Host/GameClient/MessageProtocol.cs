using System.Text;
using System.Text.Json.Nodes;
using Gale;

namespace Zendra.Client;

/// <summary>
/// Turns requests and notifies into <c>PKG_DATA</c> bodies and received bodies back into messages:
/// routes go as dictionary codes where the handshake gave one, bodies as codec bytes where a descriptor
/// exists for the route, else as JSON text. One per connection, used on the main thread only.
/// </summary>
public class MessageProtocol
{
    public const int MSG_Route_Limit = 255;
    public const int MSG_Route_Mask = 1;
    public const int MSG_Type_Mask = 7;

    private const string FailureLogPrefix = "消息处理出现异常:";

    private readonly Dictionary<string, ushort> dict = new(StringComparer.Ordinal);
    private readonly Dictionary<ushort, string> abbrs = new();
    private readonly JsonObject encodeProtos = new();
    private readonly JsonObject decodeProtos = new();

    // Responses carry only the id, so the route of every unanswered request is kept here.
    private readonly Dictionary<uint, string>? reqMap;
    private readonly Zendra.Protobuf.Protobuf? protobuf;

    /// <summary>
    /// Never fails: a bad dictionary or descriptor set is logged, and the layer then works with the route
    /// codes read so far, JSON bodies only and no pending-request table.
    /// </summary>
    public MessageProtocol(JsonObject? routesDict, JsonObject? serverProtos, JsonObject? clientProtos)
    {
        try
        {
            if (routesDict == null)
            {
                throw new ArgumentNullException(nameof(routesDict), "The route dictionary is missing.");
            }

            foreach (KeyValuePair<string, JsonNode?> entry in routesDict)
            {
                ushort code = JsonText.ToInteger<ushort>(entry.Value, $"route code of \"{entry.Key}\"");
                dict[entry.Key] = code;
                abbrs[code] = entry.Key;
            }

            JsonObject client = Unwrap(clientProtos, "client");
            JsonObject server = Unwrap(serverProtos, "server");
            protobuf = new Zendra.Protobuf.Protobuf(client, server);
            encodeProtos = client;
            decodeProtos = server;
            reqMap = new Dictionary<uint, string>();
        }
        catch (Exception e)
        {
            Log.Error(FailureLogPrefix + e.Message);
        }
    }

    public byte[] encode(string route, JsonObject msg) => encode(route, 0, msg);

    /// <summary>Encodes a request (id other than 0, filed until its response) or a notify (id 0).</summary>
    public byte[] encode(string route, uint id, JsonObject msg)
    {
        ArgumentNullException.ThrowIfNull(route);
        int routeLength = Encoding.UTF8.GetByteCount(route);
        if (routeLength > MSG_Route_Limit)
        {
            throw ClientErrors.RouteTooLong();
        }

        ArgumentNullException.ThrowIfNull(msg);

        int flag = (int)(id > 0 ? MessageType.MSG_REQUEST : MessageType.MSG_NOTIFY) << 1;
        byte[] idBytes = id > 0 ? Zendra.Protobuf.Encoder.encodeUInt32(id) : [];
        bool coded = dict.TryGetValue(route, out ushort code);
        if (coded)
        {
            flag |= MSG_Route_Mask;
        }

        string key = normalizeRoute(route);
        byte[] body = protobuf != null && encodeProtos.ContainsKey(key)
            ? protobuf.encode(key, msg) ?? []
            : JsonText.Indented(msg);

        int routeBytes = coded ? 2 : 1 + routeLength;
        var result = new byte[1 + idBytes.Length + routeBytes + body.Length];
        int offset = 0;
        result[offset++] = (byte)flag;
        copyArray(idBytes, result, offset);
        offset += idBytes.Length;
        if (coded)
        {
            writeShort(result, offset, code);
            offset += 2;
        }
        else
        {
            result[offset++] = (byte)routeLength;
            offset += Encoding.UTF8.GetBytes(route, 0, route.Length, result, offset);
        }

        copyArray(body, result, offset);

        if (id > 0)
        {
            if (reqMap == null)
            {
                throw new InvalidOperationException(
                    $"Request {id} on \"{route}\" cannot be sent: the handshake's dictionary or descriptors were unreadable, so responses cannot be matched.");
            }

            if (!reqMap.TryAdd(id, route))
            {
                throw new InvalidOperationException($"Request id {id} is still waiting for its response; \"{route}\" was not sent.");
            }
        }

        return result;
    }

    /// <summary>The route with every "." removed: the name of its message descriptor.</summary>
    public string normalizeRoute(string route)
    {
        ArgumentNullException.ThrowIfNull(route);
        return route.Replace(".", string.Empty, StringComparison.Ordinal);
    }

    /// <summary>The message in a received body, or null when it is none for this client.</summary>
    public Message? decode(byte[] buffer) => decode(buffer, 0);

    /// <summary>
    /// The same for the message that fills <paramref name="buffer"/> from <paramref name="start"/> to its end: a
    /// body read where it lies in its package, so that no layer copies it out.
    /// </summary>
    internal Message? decode(byte[] buffer, int start)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        if (buffer.Length <= start)
        {
            throw new FormatException("A data package without a message flag byte cannot be decoded.");
        }

        int flag = buffer[start];
        var type = (MessageType)((flag >> 1) & MSG_Type_Mask);
        uint id = 0;
        string route;
        int bodyStart;
        switch (type)
        {
            case MessageType.MSG_RESPONSE:
                id = Zendra.Protobuf.Decoder.decodeUInt32(start + 1, buffer, out int idLength);
                if (reqMap == null)
                {
                    throw new InvalidOperationException(
                        $"Response {id} cannot be matched: the handshake's dictionary or descriptors were unreadable.");
                }

                if (id == 0 || !reqMap.Remove(id, out string? requested))
                {
                    return null;
                }

                route = requested;
                bodyStart = start + 1 + idLength;
                break;
            case MessageType.MSG_PUSH:
                if ((flag & MSG_Route_Mask) == 0)
                {
                    Require(buffer, start, 2, "the route length of a push");
                    int n = buffer[start + 1];
                    Require(buffer, start, 2 + n, "the route of a push");
                    route = Encoding.UTF8.GetString(buffer, start + 2, n);
                    bodyStart = start + 2 + n;
                }
                else
                {
                    Require(buffer, start, 3, "the route code of a push");
                    ushort code = readShort(buffer, start + 1);
                    if (!abbrs.TryGetValue(code, out string? abbreviated))
                    {
                        throw new FormatException($"A push names route code {code}, which the handshake's dictionary does not hold.");
                    }

                    route = abbreviated;
                    bodyStart = start + 3;
                }

                break;
            default:
                return null;
        }

        bodyStart = Math.Min(bodyStart, buffer.Length);
        string key = normalizeRoute(route);
        try
        {
            JsonObject data = protobuf != null && decodeProtos.ContainsKey(key)
                ? protobuf.decode(key, buffer, bodyStart) ?? new JsonObject()
                : JsonText.ParseObject(buffer.AsSpan(bodyStart), $"body of the {(type == MessageType.MSG_PUSH ? "push" : "response")} on \"{route}\"");
            return new Message(type, id, route, data);
        }
        catch (Exception e) when (id != 0)
        {
            // The request counts as answered now; its caller must be told so that it can let the callback go.
            throw new UnreadableResponseException(id, route, e);
        }
    }

    /// <summary>How many requests wait for their response.</summary>
    internal int PendingRequests => reqMap?.Count ?? 0;

    private static JsonObject Unwrap(JsonObject? protos, string side)
    {
        if (protos == null)
        {
            throw new ArgumentNullException(nameof(protos), $"The {side} descriptor set is missing.");
        }

        if (!protos.TryGetPropertyValue("nested", out JsonNode? nested))
        {
            return protos;
        }

        return nested as JsonObject
            ?? throw new FormatException($"The \"nested\" member of the {side} descriptor set is {JsonText.Kind(nested)}, not an object.");
    }

    private static void Require(byte[] buffer, int start, int length, string what)
    {
        if (buffer.Length - start < length)
        {
            throw new FormatException($"The message ends after {buffer.Length - start} bytes, before {what}.");
        }
    }

    private static void copyArray(byte[] source, byte[] target, int offset) => Buffer.BlockCopy(source, 0, target, offset, source.Length);

    private static void writeShort(byte[] target, int offset, ushort value)
    {
        target[offset] = (byte)(value >> 8);
        target[offset + 1] = (byte)value;
    }

    private static ushort readShort(byte[] source, int offset) => (ushort)((source[offset] << 8) | source[offset + 1]);
}
