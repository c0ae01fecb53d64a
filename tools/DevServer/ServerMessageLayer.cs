/*
 * Translates between raw message bytes and routes with JSON data, for the server end of a
 * connection. The constructor loads the route dictionary and the two schema sets, which later
 * calls only read. Decode peels a client message from the front: flag byte, id for requests,
 * route, then body. Response and Push build the reverse and share Body. In both directions a route
 * with a schema goes through the protobuf codec, and any other route travels as JSON text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace DevServer;

/// <summary>
/// The server's side of the message layer: it reads what clients write (requests and notifies) and
/// writes what they read (responses and pushes), over the host's own codec.
/// </summary>
internal sealed class ServerMessageLayer
{
    /// <summary>
    /// The fixed newline keeps the JSON bytes the same on every platform.
    /// </summary>
    private static readonly JsonWriterOptions Indented = new() { Indented = true, NewLine = "\n" };

    private readonly Dictionary<string, ushort> codes = new(StringComparer.Ordinal);
    private readonly Dictionary<ushort, string> routes = new();
    private readonly JsonObject serverSet;
    private readonly JsonObject clientSet;
    private readonly Zendra.Protobuf.Protobuf codec;

    public ServerMessageLayer(JsonObject? dictionary, JsonObject? serverProtos, JsonObject? clientProtos)
    {
        foreach (KeyValuePair<string, JsonNode?> entry in dictionary ?? [])
        {
            // Parses the JSON literal's own text, so the number 258 works, while a quoted "258"
            // keeps its quotes and throws, as does anything above 65535.
            ushort code = ushort.Parse(entry.Value!.ToJsonString(), CultureInfo.InvariantCulture);
            codes[entry.Key] = code;
            routes[code] = entry.Key;
        }

        serverSet = Unwrap(serverProtos);
        clientSet = Unwrap(clientProtos);

        // The server encodes with the set it sends and decodes with the set clients encode with.
        codec = new Zendra.Protobuf.Protobuf(serverSet, clientSet);
    }

    public ClientMessage Decode(byte[] body)
    {
        if (body.Length == 0)
        {
            throw new FormatException("empty message");
        }

        int flag = body[0];
        // The type sits above the lowest bit, so the flag is shifted before masking; Response and
        // Push shift the other way.
        var type = (MessageType)((flag >> 1) & MessageProtocol.MSG_Type_Mask);
        int offset = 1;
        uint id = 0;
        if (type == MessageType.MSG_REQUEST)
        {
            // The id has a variable length, so the route's position depends on the bytes consumed
            // here. A notify has no id and keeps 0.
            id = Zendra.Protobuf.Decoder.decodeUInt32(1, body, out int length);
            offset += length;
        }
        else if (type != MessageType.MSG_NOTIFY)
        {
            throw new FormatException($"a client does not send messages of type {type}");
        }

        string route;
        if ((flag & MessageProtocol.MSG_Route_Mask) != 0)
        {
            // High byte first, matching Push: bytes 1 and 2 give 258.
            ushort code = (ushort)((body[offset] << 8) | body[offset + 1]);
            route = routes.TryGetValue(code, out string? known) ? known : throw new FormatException($"unknown route code {code}");
            offset += 2;
        }
        else
        {
            int n = body[offset];
            route = Encoding.UTF8.GetString(body, offset + 1, n);
            offset += 1 + n;
        }

        byte[] rest = body.AsSpan(Math.Min(offset, body.Length)).ToArray();
        string key = Normalize(route);
        // Malformed JSON throws JsonException from the parser; valid JSON that is not an object
        // gives the FormatException.
        JsonObject data = clientSet.ContainsKey(key)
            ? codec.decode(key, rest) ?? []
            : JsonNode.Parse(rest) as JsonObject ?? throw new FormatException("body is not a JSON object");
        return new ClientMessage(type, id, route, data);
    }

    /// <summary>
    /// The route is not written to the message; it only selects the body's schema.
    /// </summary>
    public byte[] Response(uint id, string route, JsonObject data)
    {
        byte[] idBytes = Zendra.Protobuf.Encoder.encodeUInt32(id);
        return [(byte)((int)MessageType.MSG_RESPONSE << 1), .. idBytes, .. Body(route, data)];
    }

    public byte[] Push(string route, JsonObject data)
    {
        byte[] header;
        if (codes.TryGetValue(route, out ushort code))
        {
            header = [(byte)(((int)MessageType.MSG_PUSH << 1) | MessageProtocol.MSG_Route_Mask), (byte)(code >> 8), (byte)code];
        }
        else
        {
            byte[] text = Encoding.UTF8.GetBytes(route);
            header = [(byte)((int)MessageType.MSG_PUSH << 1), (byte)text.Length, .. text];
        }

        return [.. header, .. Body(route, data)];
    }

    private byte[] Body(string route, JsonObject data)
    {
        string key = Normalize(route);
        if (serverSet.ContainsKey(key))
        {
            return codec.encode(key, data) ?? [];
        }

        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer, so this block must end before the stream is
        // read.
        using (var writer = new Utf8JsonWriter(stream, Indented))
        {
            data.WriteTo(writer);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Schema keys carry no dots: "a.b.c" is looked up as "abc".
    /// </summary>
    private static string Normalize(string route) => route.Replace(".", string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// A null set becomes empty, which sends every route down the JSON path.
    /// </summary>
    private static JsonObject Unwrap(JsonObject? set)
        => set == null ? [] : set["nested"] as JsonObject ?? set;
}
