using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Fuzz;

/// <summary>A codec body under the fixed server descriptors (byte 0 picks the message); what decodes must pass the text and round-trip checks.</summary>
internal static class CodecDecodeTarget
{
    private static readonly Zendra.Protobuf.Protobuf Codec = new(Fixtures.Unwrapped(Fixtures.ClientProtos()), Fixtures.Unwrapped(Fixtures.ServerProtos()));

    public static FuzzTarget Create() => new("decode", CodecInputs.Body, Run, static e => e is ProtobufException);

    private static void Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return;
        }

        string route = Fixtures.DecodeRoutes[input[0] % Fixtures.DecodeRoutes.Length];
        byte[] body = input[1..];
        JsonObject decoded = Allocations.Count(() => Codec.decode(route, body)) ?? throw new Mismatch($"no message for the descriptor '{route}'");
        Checks.Text(decoded, $"a decoded '{route}'");
        Checks.RoundTrip(CodecInputs.ServerSide, route, decoded);
    }
}
