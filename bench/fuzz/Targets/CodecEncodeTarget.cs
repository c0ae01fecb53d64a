using System.Text;
using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Fuzz;

/// <summary>
/// A message as JSON text (byte 0 picks the descriptor) encoded under the server descriptors: values right, wrong
/// and out of range, nested past the limit, lists of thousands. What encodes must decode, and what decodes must
/// pass the round-trip check.
/// </summary>
internal static class CodecEncodeTarget
{
    private static readonly JsonObject Set = Fixtures.Unwrapped(Fixtures.ServerProtos());

    public static FuzzTarget Create() => new("encode", Make, Run, static e => e is ProtobufException or FormatException);

    private static byte[] Make(Random r)
    {
        int route = r.Next(Fixtures.DecodeRoutes.Length);
        string type = Fixtures.DecodeRoutes[route];
        JsonNode? message = r.Next(10) switch
        {
            0 => JsonInputs.DeepChain(r.Next(90, 130)),
            1 => JsonInputs.Value(r, 3),
            _ => JsonInputs.Message(r, Set, type, 4),
        };
        return [(byte)route, .. Bytes.Mutate(r, Encoding.UTF8.GetBytes(message?.ToJsonString() ?? "null"), gentle: true)];
    }

    private static void Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return;
        }

        string type = Fixtures.DecodeRoutes[input[0] % Fixtures.DecodeRoutes.Length];
        JsonObject message = Checks.ParseObject(input.AsSpan(1));
        byte[] encoded = Allocations.Count(() => CodecInputs.ServerSide.encode(type, message)) ?? throw new Mismatch($"no descriptor '{type}'");

        JsonObject decoded;
        try
        {
            decoded = CodecInputs.ServerSide.decode(type, encoded)!;
        }
        catch (ProtobufException e)
        {
            throw new Mismatch($"what the encoder wrote for '{type}' does not decode: {e.Message}");
        }

        // The first encoding may write a value in a form of its own (a boolean given as 3 is the byte 3); what
        // decodes from it must then encode and decode to itself.
        Checks.RoundTrip(CodecInputs.ServerSide, type, decoded);
    }
}
