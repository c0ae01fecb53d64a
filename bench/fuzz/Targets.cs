using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Client;
using Zendra.Protobuf;

namespace Fuzz;

/// <summary>
/// Entry points for a coverage-guided fuzzer (each takes the raw input and lets only unexpected exceptions
/// escape) and for the plain random driver. An escaping exception is a finding.
/// </summary>
public static class Targets
{
    private static readonly int[] BlockSizes = [1, 2, 3, 7, 16, 1024];

    /// <summary>Byte 0 picks the read size; the rest is the received stream. Checks the packages against a plain parse.</summary>
    public static void Reassembly(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0)
        {
            return;
        }

        int block = input[0] < 192 ? BlockSizes[input[0] % BlockSizes.Length] : 1 + input[0];
        byte[] stream = input[1..].ToArray();
        var handed = new List<byte[]>();
        var transporter = new Transporter(UnusedSocket, handed.Add);
        for (int offset = 0; offset < stream.Length; offset += block)
        {
            int limit = Math.Min(stream.Length, offset + block);
            byte[] read = stream[offset..limit];
            transporter.processBytes(read, 0, read.Length);
        }

        // The reference: cut the stream by its length fields in one pass.
        int at = 0, index = 0;
        while (stream.Length - at >= 4)
        {
            int length = (stream[at + 1] << 16) | (stream[at + 2] << 8) | stream[at + 3];
            if (stream.Length - at - 4 < length)
            {
                break;
            }

            if (index >= handed.Count || !handed[index].AsSpan().SequenceEqual(stream.AsSpan(at, 4 + length)))
            {
                throw new InvalidOperationException($"package {index} at offset {at} was not handed over as sent");
            }

            at += 4 + length;
            index++;
        }

        if (index != handed.Count)
        {
            throw new InvalidOperationException($"{handed.Count} packages handed over, {index} complete in the stream");
        }
    }

    /// <summary>A received data body, for a layer with a fixed dictionary and descriptors and requests 2 to 5 pending.</summary>
    public static void MessageDecode(ReadOnlySpan<byte> input)
    {
        var layer = new MessageProtocol(Fixtures.Dictionary(), Fixtures.ServerProtos(), Fixtures.ClientProtos());
        for (uint id = 2; id <= 5; id++)
        {
            layer.encode(id % 2 == 0 ? "demo.proto" : "demo.echo", id, new JsonObject());
        }

        try
        {
            layer.decode(input.ToArray());
        }
        catch (Exception e) when (Expected(e))
        {
        }
    }

    /// <summary>A codec body under the fixed server descriptors; byte 0 picks the message.</summary>
    public static void ProtobufDecode(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0)
        {
            return;
        }

        string route = Fixtures.DecodeRoutes[input[0] % Fixtures.DecodeRoutes.Length];
        try
        {
            Codec.decode(route, input[1..].ToArray());
        }
        catch (Exception e) when (Expected(e))
        {
        }
    }

    /// <summary>A handshake response body, parsed and applied as the event pump does.</summary>
    public static void Handshake(ReadOnlySpan<byte> input)
    {
        try
        {
            HandshakeProtocol.processHandshakeData(ParseObject(input));
        }
        catch (Exception e) when (Expected(e))
        {
        }
    }

    /// <summary>The failures the parts under test are meant to raise for bad input.</summary>
    public static bool Expected(Exception e) => e is FormatException or JsonException or KeyNotFoundException
        or OverflowException or ProtobufException or InvalidOperationException
        or (ArgumentException and not ArgumentOutOfRangeException);

    private static JsonObject ParseObject(ReadOnlySpan<byte> utf8)
        => JsonNode.Parse(utf8) as JsonObject ?? throw new FormatException("not an object");

    private static readonly Socket UnusedSocket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    private static readonly Zendra.Protobuf.Protobuf Codec = new(Fixtures.Unwrapped(Fixtures.ClientProtos()), Fixtures.Unwrapped(Fixtures.ServerProtos()));

    // Never started: its state stays "start", so a handshake applied here never turns it to working,
    // and the heartbeat that a response starts is stopped again at once.
    private static readonly Protocol HandshakeProtocol = new(new ZendraClient(), UnusedSocket, new MsgQueue());
}
