/*
 * Races a client's threads against each other on a connection set up by ClientHarness. The first
 * test ends one client from a pool thread, a timer and the test's thread together, and checks that
 * the disposal body ran once. The second sends notifies from the test's thread and heartbeats from
 * a timer, while a reader thread checks that each package arrives whole. Counters and the caught
 * failure are shared between these threads, so the results are asserted only after a wait or a
 * join.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Host.Tests.GameClient;

public class ConcurrencyTests
{
    [Fact]
    public void Dispose_from_main_an_io_thread_and_a_timer_at_once_runs_its_body_once()
    {
        // One round may happen to run the three calls one after another, so the race is repeated.
        for (int round = 0; round < 50; round++)
        {
            using ClientHarness harness = ClientHarness.Working();
            ZendraClient client = harness.Client;
            using var go = new Barrier(3);
            // Counts the two other threads only; the test's own Dispose is over when it returns.
            using var done = new CountdownEvent(2);
            ThreadPool.UnsafeQueueUserWorkItem(_ => { go.SignalAndWait(Wait.Timeout); client.disconnect(); done.Signal(); }, null);
            // Fires once. A second tick would wait at the barrier again and then signal a
            // countdown that is already at zero, which throws.
            using var timer = new Timer(_ => { go.SignalAndWait(Wait.Timeout); client.Dispose(); done.Signal(); }, null, 0, Timeout.Infinite);
            Assert.True(go.SignalAndWait(Wait.Timeout), "the other two threads did not start");
            client.Dispose();
            Assert.True(done.Wait(Wait.Timeout));
            Assert.Equal(1, client.DisposeRuns);
            Assert.Equal(ProtocolState.closed, client.Protocol!.State);
        }
    }

    [Fact]
    public void Sends_from_main_and_the_heartbeat_thread_never_interleave_on_the_wire()
    {
        using ClientHarness harness = ClientHarness.Working();
        Protocol protocol = harness.Client.Protocol!;

        // A service with a long period, ticked by a fast timer of the test's own: every tick sends.
        var heartBeat = new HeartBeatService(3600, protocol);
        // Silence is measured from here; a tick that found more than twice the period gone would
        // give the connection up instead of sending.
        heartBeat.resetTimeout();
        const int notifies = 2000;
        var body = new JsonObject { ["text"] = new string('x', 1000) };
        // The route "n" takes a length byte and a letter, and the JSON around the text 16 bytes,
        // so 1 + 2 + 16 + 1000 = 1019, or 1023 with the 4-byte header.
        int expectedBody = 1 + 2 + Encoding.UTF8.GetByteCount("{\n  \"text\": \"\"\n}") + 1000;   // flag, route, indented JSON

        int ticks = 0;
        using var ticker = new Timer(_ => { heartBeat.sendHeartBeat(null, EventArgs.Empty); Interlocked.Increment(ref ticks); }, null, 0, 1);
        int heartbeats = 0, data = 0;
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            try
            {
                while (data < notifies)
                {
                    byte[] package = harness.ReadPackage();
                    switch ((PackageType)package[0])
                    {
                        // A package whose type fits but whose length does not matches neither
                        // guard and falls to the default case.
                        case PackageType.PKG_HEARTBEAT when package.Length == 4:
                            heartbeats++;
                            break;
                        case PackageType.PKG_DATA when package.Length == 4 + expectedBody && package[4] == 2:
                            data++;
                            break;
                        default:
                            throw new InvalidDataException("a package came out torn: " + Convert.ToHexString(package, 0, Math.Min(16, package.Length)));
                    }
                }
            }
            catch (Exception e)
            {
                // Kept for the test's thread to assert, since an exception that escapes a thread
                // ends the process.
                failure = e;
            }
        });
        reader.Start();
        for (int i = 0; i < notifies; i++)
        {
            harness.Client.notify("n", body);
            if (i % 200 == 0)
            {
                // Let the ticker in between, so that heartbeats go out among the notifies.
                int before = Volatile.Read(ref ticks);
                // The count rises only after sendHeartBeat has returned, so a higher value means
                // that a tick got through.
                Wait.Until(() => Volatile.Read(ref ticks) > before, "a heartbeat among the notifies");
            }
        }

        // A reader that failed has ended too, so the join succeeds and the next assertion shows
        // the cause.
        Assert.True(reader.Join(Wait.Timeout), "the reader did not see every notify");
        Assert.Null(failure);
        Assert.True(heartbeats > 0);
    }
}
