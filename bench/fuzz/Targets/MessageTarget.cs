/*
 * Decodes one received body with a fresh MessageProtocol and compares the result with a route read
 * straight from the raw bytes. Run first encodes four requests so that responses have ids to
 * match, then decodes, works out the expected route and passes the data to the shared checks. A
 * new layer per input keeps pending requests from carrying over.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;
using Zendra.Protobuf;

namespace Fuzz;

/// <summary>
/// A received data body, for a layer with the fixed dictionary and descriptors and requests 2 to 5 pending. A
/// message it gives must name the route and id its bytes say, and its data must survive the text and codec checks.
/// </summary>
internal static class MessageTarget
{
    /// <summary>
    /// The dictionary turned round, from code to route; ToDictionary throws on a repeated code, so
    /// the fixture's codes must be distinct.
    /// </summary>
    private static readonly Dictionary<int, string> RouteOfCode = Fixtures.Dictionary().ToDictionary(e => e.Value!.GetValue<int>(), e => e.Key);

    public static FuzzTarget Create() => new("message", MessageInputs.Message, Run, static e => e is FormatException or ProtobufException);

    private static string RouteOf(uint id) => id % 2 == 0 ? "demo.proto" : "demo.echo";

    private static void Run(byte[] input)
    {
        var layer = new MessageProtocol(Fixtures.Dictionary(), Fixtures.ServerProtos(), Fixtures.ClientProtos());
        for (uint id = 2; id <= 5; id++)
        {
            layer.encode(RouteOf(id), id, new JsonObject());
        }

        Zendra.Client.Message? message = Allocations.Count(() => layer.decode(input));
        if (message is null)
        {
            return;
        }

        int flag = input[0];
        string expected;
        switch (message.type)
        {
            case MessageType.MSG_RESPONSE:
                // Four requests were pending, so one answered must leave three.
                if (message.id is < 2 or > 5 || layer.PendingRequests != 3)
                {
                    throw new Mismatch($"a response to id {message.id} came out of a layer waiting for 2 to 5");
                }

                expected = RouteOf(message.id);
                break;
            case MessageType.MSG_PUSH when (flag & 1) == 0:
                // Byte 1 is the length of the route and its text starts at byte 2.
                expected = Encoding.UTF8.GetString(input, 2, input[1]);
                break;
            case MessageType.MSG_PUSH:
                // The code is two bytes, high byte first: 1 and 2 give 258.
                expected = RouteOfCode[(input[1] << 8) | input[2]];
                break;
            default:
                throw new Mismatch($"a message of type {message.type} came out");
        }

        if (message.route != expected)
        {
            throw new Mismatch($"the message names route \"{message.route}\", its bytes \"{expected}\"");
        }

        Checks.Text(message.data, "the data of a message");
        string key = layer.normalizeRoute(message.route);
        // Routes without a server descriptor get only the text check.
        if (CodecInputs.ServerSet.ContainsKey(key))
        {
            Checks.RoundTrip(CodecInputs.ServerSide, key, message.data);
        }
    }
}
