using System.Net.Sockets;
using Zendra.Client;

namespace Fuzz;

/// <summary>
/// The transporter's reassembly: byte 0 picks the read size, the rest is the received stream. The packages handed
/// over must be exactly those a plain cut of the stream by its length fields gives, those longer than the largest
/// body skipped; any exception is a finding.
/// </summary>
internal static class ReassemblyTarget
{
    private const int MaxBody = 4096;

    private static readonly int[] BlockSizes = [1, 2, 3, 7, 16, 1024];

    private static readonly Socket UnusedSocket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public static FuzzTarget Create() => new("reassembly", StreamInputs.Stream, Run, static _ => false);

    private static void Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return;
        }

        int block = input[0] < 192 ? BlockSizes[input[0] % BlockSizes.Length] : 1 + input[0];
        byte[] stream = input[1..];
        var handed = new List<byte[]>();
        var transporter = new Transporter(UnusedSocket, handed.Add) { MaxBodyLength = MaxBody };
        for (int offset = 0; offset < stream.Length; offset += block)
        {
            byte[] read = stream[offset..Math.Min(stream.Length, offset + block)];
            transporter.processBytes(read, 0, read.Length);
        }

        int at = 0, index = 0;
        while (stream.Length - at >= 4)
        {
            int length = (stream[at + 1] << 16) | (stream[at + 2] << 8) | stream[at + 3];
            if (stream.Length - at - 4 < length)
            {
                break;
            }

            if (length <= MaxBody)
            {
                if (index >= handed.Count || !handed[index].AsSpan().SequenceEqual(stream.AsSpan(at, 4 + length)))
                {
                    throw new Mismatch($"package {index} at offset {at} was not handed over as sent");
                }

                index++;
            }

            at += 4 + length;
        }

        if (index != handed.Count)
        {
            throw new Mismatch($"{handed.Count} packages handed over, {index} complete in the stream");
        }
    }
}
