/*
 * Feeds hex-written byte streams straight into Transporter.processBytes and checks which packages
 * come out, with no network traffic. NewTransporter builds a transporter around an unconnected
 * socket, with a handler that appends each package to a list as hex; the tests then compare that
 * list, State and BufferOffset. A package is a type byte, a three-byte big-endian body length and
 * the body, so the header takes four bytes. Streams supplies the cases, and BlockSizes the lengths
 * of the slices they are cut into.
 */
using System.Net.Sockets;
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>The reassembly, fed the same stream in blocks of every size that matters.</summary>
public class TransporterReassemblyTests
{
    /// <summary>
    /// Sizes 1, 2 and 3 split the four-byte header itself, and int.MaxValue feeds the whole stream
    /// in one call.
    /// </summary>
    public static readonly int[] BlockSizes = [1, 2, 3, 7, 16, 1024, int.MaxValue];

    private static readonly string Heartbeat = "03000000";
    private static readonly string Data5 = "040000050102030405";
    private static readonly string Ack = "02000000";

    public static TheoryData<string, string[], int> Streams()
    {
        // 0x000BB4 is 2,996, the body length, so with its header the package is 3,000 bytes. The
        // pattern repeats every 251 bytes, which divides none of the block sizes, so a block
        // copied to the wrong place changes the hex.
        string big = "04000BB4" + string.Concat(Enumerable.Range(0, 2996).Select(i => (i % 251).ToString("X2")));
        // 0x030000 is 196,608 body bytes, still below the default limit in NewTransporter, so the
        // package is handed over and not skipped.
        string huge = "04030000" + string.Concat(Enumerable.Range(0, 0x30000).Select(i => (i % 253).ToString("X2")));
        return new()
        {
            // stream (hex)                     packages expected                 header bytes pending at the end
            { Heartbeat, [Heartbeat], 0 },
            { Data5 + Ack + "040000", [Data5, Ack], 3 },      // two packages and three bytes of a third
            { big, [big], 0 },                                 // 3,000 bytes: spans several reads of 1,024
            { Ack + Ack + Ack + Heartbeat, [Ack, Ack, Ack, Heartbeat], 0 },
            { Data5 + big + Heartbeat, [Data5, big, Heartbeat], 0 },
            { string.Concat(Enumerable.Repeat(Ack, 256)), Enumerable.Repeat(Ack, 256).ToArray(), 0 },
            { huge + Ack, [huge, Ack], 0 },                    // 192 KiB: the body's buffer grows as it arrives
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(1024)]
    public void A_package_longer_than_the_largest_body_is_skipped_and_the_stream_stays_in_step(int block)
    {
        var handed = new List<string>();
        // The limit is inclusive: the five-byte body of Data5 is still accepted, and the six bytes
        // AABBCCDDEEFF are one too many.
        Transporter transporter = NewTransporter(handed, maxBody: 5);
        byte[] stream = Convert.FromHexString(Data5 + "04000006AABBCCDDEEFF" + Heartbeat + "05000000");
        for (int offset = 0; offset < stream.Length; offset += block)
        {
            byte[] read = stream[offset..Math.Min(stream.Length, offset + block)];
            transporter.processBytes(read, 0, read.Length);
        }

        // The two packages after the skipped one prove that exactly its six body bytes were
        // dropped; one more or less would shift every later header.
        Assert.Equal([Data5, Heartbeat, "05000000"], handed);
        Assert.Equal(TransportState.readHead, transporter.State);
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void Every_block_size_hands_over_the_same_packages(string streamHex, string[] expected, int pendingHeader)
    {
        byte[] stream = Convert.FromHexString(streamHex);
        foreach (int block in BlockSizes)
        {
            var handed = new List<string>();
            Transporter transporter = NewTransporter(handed);
            for (int offset = 0; offset < stream.Length; offset += block)
            {
                // With int.MaxValue the only sum is 0 + int.MaxValue, the minimum gives the
                // stream's length, and the loop's own step then ends it.
                int limit = (int)Math.Min(stream.Length, (long)offset + block);

                // Each read lands in a buffer of its own, as reads do; packages must not alias it.
                byte[] read = stream[offset..limit];
                transporter.processBytes(read, 0, read.Length);
                // The handler turns a package into hex while it runs, so this overwrite exposes
                // bytes of an unfinished header or body that the transporter refers to in the old
                // array without having copied them.
                Array.Fill(read, (byte)0xEE);
            }

            Assert.Equal(expected, handed);
            Assert.Equal(TransportState.readHead, transporter.State);
            // While a header is being read, BufferOffset counts its bytes so far: 3 after a
            // trailing 040000.
            Assert.Equal(pendingHeader, transporter.BufferOffset);
        }
    }

    [Fact]
    public void A_header_split_over_two_reads_is_joined_and_handed_over_with_its_last_byte()
    {
        var handed = new List<string>();
        Transporter transporter = NewTransporter(handed);
        byte[] first = Convert.FromHexString(Heartbeat + "0400");
        byte[] second = Convert.FromHexString("0002AABB");
        transporter.processBytes(first, 0, first.Length);
        Assert.Equal([Heartbeat], handed);
        Assert.Equal(2, transporter.BufferOffset);

        // The last argument is an exclusive end, not a count. These three bytes are 00 02, which
        // complete the header 04000002, and AA, the first of two body bytes.
        transporter.processBytes(second, 0, 3);
        Assert.Equal(TransportState.readBody, transporter.State);
        Assert.Single(handed);

        transporter.processBytes(second, 3, 4);
        Assert.Equal([Heartbeat, "04000002AABB"], handed);
    }

    [Fact]
    public void A_read_of_no_bytes_changes_nothing()
    {
        var handed = new List<string>();
        Transporter transporter = NewTransporter(handed);
        // Start and end are both 2, an empty range at the end of the array, and it is accepted
        // without an exception.
        transporter.processBytes([1, 2], 2, 2);
        Assert.Empty(handed);
        Assert.Equal(0, transporter.BufferOffset);
    }

    [Fact]
    public void The_largest_length_waits_for_its_body_without_allocating_it_from_the_header()
    {
        var handed = new List<string>();
        Transporter transporter = NewTransporter(handed, maxBody: PackageProtocol.MaxBodyLength);
        byte[] head = Convert.FromHexString("04FFFFFF0102");
        // The counter covers this thread alone, so tests running in parallel do not disturb it;
        // processBytes does its work on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        transporter.processBytes(head, 0, head.Length);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(handed);
        Assert.Equal(TransportState.readBody, transporter.State);
        // In the body state the offset includes the header: four header bytes plus 01 and 02.
        Assert.Equal(6, transporter.BufferOffset);
        Assert.InRange(allocated, 0, 128 * 1024);   // what the header alone may cost, against 16 MiB
    }

    [Fact]
    public void Only_the_given_range_is_read()
    {
        var handed = new List<string>();
        Transporter transporter = NewTransporter(handed);
        byte[] bytes = Convert.FromHexString("FF" + Heartbeat + "FF");
        transporter.processBytes(bytes, 1, 5);
        Assert.Equal([Heartbeat], handed);
        // The array has six bytes, so an end of 7 lies outside it and has to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => transporter.processBytes(bytes, 4, 7));
    }

    [Fact]
    public void After_close_nothing_more_is_handed_over()
    {
        var handed = new List<string>();
        Transporter transporter = NewTransporter(handed);
        transporter.close();
        byte[] bytes = Convert.FromHexString(Heartbeat);
        transporter.processBytes(bytes, 0, bytes.Length);
        Assert.Empty(handed);
        Assert.Equal(TransportState.closed, transporter.State);
    }

    [Fact]
    public void A_close_from_the_frame_handler_stops_the_rest_of_the_read()
    {
        var handed = new List<string>();
        // Declared before it is assigned because the handler refers to it. The handler runs only
        // inside processBytes, by which time the variable is set.
        Transporter? transporter = null;
        transporter = new Transporter(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), package =>
        {
            handed.Add(Convert.ToHexString(package));
            transporter!.close();
        });
        byte[] bytes = Convert.FromHexString(Ack + Heartbeat);
        transporter.processBytes(bytes, 0, bytes.Length);
        // Both packages were in the same call, so the state must be looked at again after each
        // hand-over, not just on entry.
        Assert.Equal([Ack], handed);
        Assert.Equal(TransportState.closed, transporter.State);
    }

    /// <summary>
    /// The default limit of 1,048,576 bytes leaves room for the largest body in Streams. Handlers
    /// run synchronously within processBytes, so a plain list is enough.
    /// </summary>
    private static Transporter NewTransporter(List<string> handed, int maxBody = 1 << 20)
        => new(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), p => handed.Add(Convert.ToHexString(p)))
        {
            MaxBodyLength = maxBody,
        };
}
