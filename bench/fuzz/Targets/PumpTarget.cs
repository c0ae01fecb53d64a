using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;
using Zendra.Protobuf;

namespace Fuzz;

/// <summary>
/// The client's event pump with its callback tables. Four requests wait for answers and two routes have push
/// handlers; their good answers and pushes arrive with one fuzzed package among them (byte 1 picks its type,
/// the rest is its body), cut into reads of any size, and one pump dispatches the lot. Every good message must
/// reach its callback exactly once and in order, except one that the fuzzed package answered first or that came
/// after a kick; the tables must be empty afterwards. An exception out of the pump is a finding, as is a lost
/// message.
/// </summary>
internal static class PumpTarget
{
    private static readonly int[] BlockSizes = [1, 2, 3, 7, 16, 1024, int.MaxValue];

    private static PumpSession? session;

    public static FuzzTarget Create() => new("pump", Make, Run, static _ => false);

    private static byte[] Make(Random r) => [(byte)r.Next(256), (byte)r.Next(256), .. MessageInputs.Message(r)];

    private static void Run(byte[] input)
    {
        if (input.Length < 2)
        {
            return;
        }

        if (session is null || session.Client.Disposed)
        {
            session?.Dispose();
            session = PumpSession.Open();
        }

        try
        {
            Exchange(session, input);
        }
        catch
        {
            // A failed input must not leave its tables to the next one.
            session.Dispose();
            session = null;
            throw;
        }
    }

    private static void Exchange(PumpSession s, byte[] input)
    {
        ZendraClient client = s.Client;
        var order = new Random(input[0]);
        var answers = new Dictionary<uint, List<string>>();
        var goods = new List<(byte[] Package, uint Id, string Expected)>();
        for (int k = 0; k < 4; k++)
        {
            uint id = client.LastRequestId == uint.MaxValue ? 1 : client.LastRequestId + 1;
            answers[id] = [];
            string route = k % 2 == 0 ? "demo.echo" : "demo.proto";
            client.request(route, new JsonObject { ["k"] = k }, d => answers[id].Add(d.ToJsonString()));
            JsonObject answer = k % 2 == 0 ? new JsonObject { ["k"] = k, ["echo"] = true } : new JsonObject { ["name"] = "n" + k, ["count"] = k };
            byte[] body = k % 2 == 0 ? Encoding.UTF8.GetBytes(answer.ToJsonString()) : CodecInputs.ServerSide.encode("demoproto", answer)!;
            goods.Add((Data([0x04, .. Zendra.Protobuf.Encoder.encodeUInt32(id), .. body]), id, answer.ToJsonString()));
        }

        goods.Add((Data([0x07, 0x01, 0x02, .. """{"push":1}"""u8]), 0, "demo.pushed {\"push\":1}"));
        goods.Add((Data([0x06, 0x01, (byte)'p', .. """{"push":2}"""u8]), 0, "p {\"push\":2}"));

        var type = input[1] < 192 ? PackageType.PKG_DATA : (PackageType)(input[1] % 8);
        byte[] fuzzBody = input[2..];
        int fuzzAt = order.Next(goods.Count + 1);
        var stream = new List<byte>();
        for (int i = 0; i <= goods.Count; i++)
        {
            stream.AddRange(i == fuzzAt ? PackageProtocol.encode(type, fuzzBody) : goods[i < fuzzAt ? i : i - 1].Package);
        }

        s.Feed([.. stream], BlockSizes[order.Next(BlockSizes.Length)]);
        client.ProcessEvents();

        bool taken = fuzzBody.Length <= PumpSession.MaxBody;
        bool kicked = taken && type == PackageType.PKG_KICK;
        uint claimed = taken && type == PackageType.PKG_DATA ? ResponseId(fuzzBody) : 0;
        for (int i = 0; i < 4; i++)
        {
            (_, uint id, string expected) = goods[i];
            List<string> got = answers[id];
            bool after = i >= fuzzAt;
            if ((kicked && after) || (id == claimed && after))
            {
                if (got.Count > (id == claimed ? 1 : 0))
                {
                    throw new Mismatch($"request {id} was answered {got.Count} times");
                }
            }
            else if (got.Count != 1 || !JsonNode.DeepEquals(JsonNode.Parse(got[0]), JsonNode.Parse(expected)))
            {
                throw new Mismatch($"request {id}: expected one answer {expected}, got {got.Count}: {string.Join(" ", got)}");
            }
        }

        int pushAt = 0;
        foreach ((string route, string data) in s.Pushes)
        {
            if (pushAt < 2 && route + " " + data == goods[4 + pushAt].Expected)
            {
                pushAt++;
            }
        }

        int pushesDue = kicked ? Math.Min(2, Math.Max(0, fuzzAt - 4)) : 2;
        if (pushAt < pushesDue)
        {
            throw new Mismatch($"{pushesDue - pushAt} good pushes were lost; handlers saw {s.Pushes.Count}");
        }

        s.Pushes.Clear();
        if (kicked)
        {
            client.ProcessEvents();
            if (s.States[^1] != NetWorkState.DISCONNECTED || !client.Disposed)
            {
                throw new Mismatch("a kick did not end the connection with DISCONNECTED");
            }
        }

        if (client.PendingCallbacks != 0 || (!kicked && client.Protocol!.MessageLayer!.PendingRequests != 0))
        {
            throw new Mismatch($"{client.PendingCallbacks} callbacks and {client.Protocol!.MessageLayer!.PendingRequests} requests are left waiting");
        }
    }

    private static byte[] Data(byte[] body) => PackageProtocol.encode(PackageType.PKG_DATA, body);

    /// <summary>The id a data body answers as a response, or 0 when it is no response the layer could take.</summary>
    private static uint ResponseId(byte[] body)
    {
        if (body.Length == 0 || ((body[0] >> 1) & 7) != (int)MessageType.MSG_RESPONSE)
        {
            return 0;
        }

        try
        {
            return Zendra.Protobuf.Decoder.decodeUInt32(1, body, out _);
        }
        catch (ProtobufException)
        {
            return 0;
        }
    }
}
