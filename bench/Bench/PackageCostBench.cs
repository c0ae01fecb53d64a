using System.Net.Sockets;
using System.Text;
using Zendra.Client;

namespace Bench;

/// <summary>
/// What a received package costs in memory on its way to a message: the header alone, the reassembly of a large
/// package, and its decoding where it lies against the copying path that hands the body from layer to layer
/// (package decode, then message decode of the copied body), measured in one run.
/// </summary>
public static class PackageCostBench
{
    private const int BodyText = 1 << 20;

    public static void Run()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        byte[] head = Convert.FromHexString("04FFFFFF");
        long headerCost = Allocated(() =>
        {
            var waiting = new Transporter(socket, _ => { }) { MaxBodyLength = PackageProtocol.MaxBodyLength };
            return () => waiting.processBytes(head, 0, head.Length);
        });
        Console.WriteLine($"{"package: a header announcing 16 MiB allocates",-48} {headerCost,12:N0} bytes");

        byte[] body = [0x06, 0x01, (byte)'p', .. Encoding.UTF8.GetBytes("{\"t\":\"" + new string('x', BodyText) + "\"}")];
        byte[] stream = PackageProtocol.encode(PackageType.PKG_DATA, body);
        byte[]? package = null;
        var transporter = new Transporter(socket, p => package = p) { MaxBodyLength = PackageProtocol.MaxBodyLength };
        long reassembly = Allocated(() => () =>
        {
            for (int offset = 0; offset < stream.Length; offset += StateObject.BufferSize)
            {
                transporter.processBytes(stream, offset, Math.Min(stream.Length, offset + StateObject.BufferSize));
            }
        });
        Measure.Ratio("package: reassembly allocation / package size", reassembly / (double)stream.Length, "<= 1.4");

        var layer = new MessageProtocol([], [], []);
        long inPlace = Allocated(() => () => layer.decode(package!, PackageProtocol.HEADER_LENGTH));
        long copying = Allocated(() => () => layer.decode(PackageProtocol.decode(package!).body));
        Measure.Ratio("package: decode in place / copying, allocation", inPlace / (double)copying, "< 1");
    }

    /// <summary>What the action made by <paramref name="setUp"/> allocates, after a first one has warmed the paths up.</summary>
    private static long Allocated(Func<Action> setUp)
    {
        setUp()();
        Action action = setUp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
