/*
 * Runs Transporter over the connected socket pair from Loopback.Open: the transporter owns the
 * reading and writing on Near, while the test plays the peer on Far. start begins the reading,
 * whose completions run on other threads, so a test waits with Wait.Until for a visible result
 * before it asserts. The tests cover delivery, the end of the stream, closing, repeated starts and
 * concurrent sends. Packages are built with PackageProtocol.encode, and bodies begin after the
 * four header bytes.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>The transporter over a real loopback connection: reads, the end of the stream, writes.</summary>
public class TransporterSocketTests
{
    [Fact]
    public void Packages_written_by_the_peer_arrive_whole_and_in_order_on_an_io_thread()
    {
        using var pair = Loopback.Open();
        var handed = new ConcurrentQueue<byte[]>();
        int mainThread = Environment.CurrentManagedThreadId;
        int foreignThreads = 0;
        var transporter = new Transporter(pair.Near, p =>
        {
            // Counts hand-overs that did not happen on the thread that called start; all three
            // must be counted, even if the data was already waiting.
            if (Environment.CurrentManagedThreadId != mainThread)
            {
                Interlocked.Increment(ref foreignThreads);
            }

            // Enqueued after the increment, so once the waiting thread sees three packages,
            // foreignThreads has its final value.
            handed.Enqueue(p);
        });

        byte[] big = PackageProtocol.encode(PackageType.PKG_DATA, Enumerable.Range(0, 2996).Select(i => (byte)i).ToArray());
        byte[] heartbeat = PackageProtocol.encode(PackageType.PKG_HEARTBEAT);

        // Written before reading starts, so the first read may well complete at once.
        pair.Far.Send([.. heartbeat, .. big, .. heartbeat]);
        transporter.start();
        Wait.Until(() => handed.Count == 3, "three packages");

        Assert.Equal([heartbeat, big, heartbeat], handed.ToArray());
        Assert.Equal(3, foreignThreads);
    }

    [Fact]
    public void The_peer_closing_calls_onDisconnect_once_and_reading_stops()
    {
        using var pair = Loopback.Open();
        int disconnects = 0;
        var transporter = new Transporter(pair.Near, _ => { }) { onDisconnect = () => Interlocked.Increment(ref disconnects) };
        transporter.start();
        // Ends only the peer's sending side, which the near socket sees as a read of zero bytes.
        pair.Far.Shutdown(SocketShutdown.Send);

        // Waits for both signs, since the flag and the callback need not change at the same
        // moment.
        Wait.Until(() => !transporter.Reading && disconnects > 0, "the end of the stream");
        Assert.Equal(1, disconnects);
        // The end of the stream stops the reading but does not close the transporter; that remains
        // the owner's call.
        Assert.NotEqual(TransportState.closed, transporter.State);
    }

    [Fact]
    public void After_close_a_pending_read_completes_calling_nothing()
    {
        using var pair = Loopback.Open();
        int packages = 0, disconnects = 0;
        var transporter = new Transporter(pair.Near, _ => packages++) { onDisconnect = () => disconnects++ };
        transporter.start();
        // Without a read in flight at this point the rest of the test would prove nothing.
        Assert.True(transporter.Reading);

        transporter.close();
        // Gives the read left pending by close something to complete with: first data, then the
        // end of the stream, and neither may reach a callback.
        pair.Far.Send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
        pair.Far.Shutdown(SocketShutdown.Send);

        Wait.Until(() => !transporter.Reading, "the pending read to complete");
        Assert.Equal(0, packages);
        Assert.Equal(0, disconnects);
    }

    [Fact]
    public void A_second_receive_while_a_read_is_in_flight_begins_none()
    {
        using var pair = Loopback.Open();
        var handed = new ConcurrentQueue<byte[]>();
        var transporter = new Transporter(pair.Near, handed.Enqueue);
        transporter.start();
        // Nothing has been sent yet, so the read begun by the first start is still pending during
        // this call and the next.
        transporter.receive();
        transporter.start();
        pair.Far.Send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
        Wait.Until(() => handed.Count == 1, "the heartbeat");
        // Sent only after the heartbeat has arrived, so the ack also shows that the ignored calls
        // did not break the chain of reads.
        pair.Far.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK));
        Wait.Until(() => handed.Count == 2, "the ack");
        Assert.Equal(["03000000", "02000000"], handed.Select(Convert.ToHexString));
    }

    [Fact]
    public void Send_after_close_writes_nothing()
    {
        using var pair = Loopback.Open();
        var transporter = new Transporter(pair.Near, _ => { });
        transporter.send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
        transporter.close();
        transporter.send(PackageProtocol.encode(PackageType.PKG_DATA, [1, 2, 3]));
        // Ends the stream through the socket itself, which close must therefore leave usable. It
        // lets the last Receive return 0 instead of blocking.
        pair.Near.Shutdown(SocketShutdown.Send);

        Assert.Equal("03000000", Convert.ToHexString(pair.ReadFar(4)));
        Assert.Equal(0, pair.Far.Receive(new byte[16]));
    }

    [Fact]
    public void Sends_from_many_threads_never_interleave_and_keep_each_threads_order()
    {
        using var pair = Loopback.Open();
        var transporter = new Transporter(pair.Near, _ => { });
        const int threads = 4, perThread = 500;

        // Bodies of varied sizes, some beyond the socket buffer, stamped with thread and sequence.
        byte[] Body(int thread, int seq)
        {
            // At least 8 bytes, to hold both stamps. For example seq 1 gives 8 + 1,919 = 1,927
            // bytes, and seq 50 gives 8 + 2,950 + 200,000 = 202,958.
            int size = 8 + ((seq * 7919) % 3000) + (seq % 50 == 0 ? 200_000 : 0);
            var body = new byte[size];
            BitConverter.TryWriteBytes(body.AsSpan(0, 4), thread);
            BitConverter.TryWriteBytes(body.AsSpan(4, 4), seq);
            for (int i = 8; i < size; i++)
            {
                // The content depends on thread and seq alone, so the reader can rebuild the
                // expected body from the two stamps it finds.
                body[i] = (byte)(thread * 31 + seq + i);
            }

            return body;
        }

        // An exception escaping a plain thread would end the process, so it is kept here and
        // asserted on the test's thread after Join.
        Exception? readFailure = null;
        var reader = new Thread(() =>
        {
            try
            {
                // Holds, for each writer, the sequence number expected next; packages of different
                // writers may arrive in any order.
                var next = new int[threads];
                for (int n = 0; n < threads * perThread; n++)
                {
                    byte[] package = pair.ReadPackage();
                    Assert.Equal((byte)PackageType.PKG_DATA, package[0]);
                    // The header fills bytes 0 to 3, so the thread stamp lies at 4 and the
                    // sequence stamp at 8.
                    int thread = BitConverter.ToInt32(package, 4);
                    int seq = BitConverter.ToInt32(package, 8);
                    Assert.Equal(next[thread]++, seq);
                    Assert.Equal(Body(thread, seq), package[4..]);
                }
            }
            catch (Exception e)
            {
                readFailure = e;
            }
        });
        // Started before the writers, because large bodies fill the socket buffers and a send may
        // then wait until the peer reads.
        reader.Start();

        // Releases the four writers together, so that their sends really overlap.
        using var start = new Barrier(threads);
        Thread[] writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // A writer left alone after the time-out still sends; the reader's count then fails the test.
            start.SignalAndWait(Wait.Timeout);
            for (int seq = 0; seq < perThread; seq++)
            {
                transporter.send(PackageProtocol.encode(PackageType.PKG_DATA, Body(t, seq)));
            }
        })).ToArray();
        foreach (Thread writer in writers)
        {
            writer.Start();
        }

        foreach (Thread writer in writers)
        {
            Assert.True(writer.Join(Wait.Timeout), "a writer did not finish sending");
        }

        Assert.True(reader.Join(Wait.Timeout), "the peer did not receive every package");
        Assert.Null(readFailure);
    }
}
