/*
 * Checks when the heartbeat sends, when it gives a silent connection up and what counts as a sign
 * of life. Most tests get a working client from the Working helper, which stops the real timer and
 * puts a settable clock in its place; they then move the clock and call sendHeartBeat themselves.
 * The time since the last sign of life is compared with twice the period, so each limit can be hit
 * to the millisecond. The last tests leave the service as the handshake set it up, to check its
 * timer and its interval.
 */
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>The heartbeat's ticks, driven by hand on a controlled clock.</summary>
public class HeartbeatTests
{
    /// <summary>
    /// Puts the seconds into the response: 3 gives {"code":200,"sys":{"heartbeat":3}}, a period of
    /// 3000 ms.
    /// </summary>
    private static (ClientHarness Harness, HeartBeatService HeartBeat, Func<long, long> Set) Working(int seconds)
        => Working("""{"code":200,"sys":{"heartbeat":""" + seconds + "}}");

    /// <summary>
    /// The caller owns the harness and must dispose it. The returned function sets the clock in
    /// milliseconds; what it returns, the previous time, is not used.
    /// </summary>
    private static (ClientHarness Harness, HeartBeatService HeartBeat, Func<long, long> Set) Working(string handshake, ClientOptions? options = null)
    {
        ClientHarness harness = ClientHarness.Working(handshake, options);
        HeartBeatService heartBeat = harness.Client.Protocol!.HeartBeat!;
        Assert.True(heartBeat.Running);

        // The timer may tick on its own, but not before a period has passed: the ticks below come first.
        heartBeat.stop();
        long now = 1_000_000;
        // The I/O thread reads the clock as well when a heartbeat arrives, hence the volatile read
        // here and the interlocked write below.
        heartBeat.clock = () => Volatile.Read(ref now);
        // Must follow the change of clock, so that the last sign of life is 1_000_000 on the new
        // one and not a time from the real one.
        heartBeat.resetTimeout();
        return (harness, heartBeat, v => Interlocked.Exchange(ref now, v));
    }

    /// <summary>
    /// With a period of 3000 ms the limit is 6000. At 1_006_000 the silence is exactly 6000 and the
    /// tick sends; at 1_006_001 it is 6001 and the tick disposes the client.
    /// </summary>
    [Fact]
    public void A_tick_at_exactly_twice_the_period_still_sends_and_one_past_it_gives_the_connection_up()
    {
        using var log = new LogCapture();
        (ClientHarness harness, HeartBeatService heartBeat, Func<long, long> set) = Working(3);
        using (harness)
        {
            int answered = 0;
            harness.Client.request("q", _ => answered++);
            // Takes the request off the wire, so that the next package read is the heartbeat.
            harness.ReadPackage();
            set(1_006_000);
            heartBeat.sendHeartBeat(null, EventArgs.Empty);
            Assert.Equal(6000, heartBeat.timeout);
            Assert.Equal("03000000", Convert.ToHexString(harness.ReadPackage()));
            Assert.False(harness.Client.Disposed);

            set(1_006_001);
            heartBeat.sendHeartBeat(null, EventArgs.Empty);
            Assert.True(harness.Client.Disposed);

            // Scripts learn of it as of any end of the connection: DISCONNECTED, once. The waiting callback is
            // released unanswered, and later requests keep none.
            harness.Client.request("q", _ => answered++);
            harness.Client.notify("n", new());
            harness.Client.ProcessEvents();
            Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.DISCONNECTED], harness.States);
            Assert.Equal(0, harness.Client.PendingCallbacks);
            Assert.Equal(0, answered);
            // Shows that the socket is closed and also that the request and the notify made after
            // the end wrote nothing.
            Assert.Equal(0, harness.Server.Receive(new byte[1]));
            Assert.Contains(log.Lines, l => l.Message.Contains("silent for 6001 ms", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Garbage_that_announces_a_long_package_ends_in_a_reported_close_when_the_server_falls_silent()
    {
        (ClientHarness harness, HeartBeatService heartBeat, Func<long, long> set) = Working(3);
        using (harness)
        {
            // The header asks for 16 MiB; what follows, heartbeats included, is taken for its body.
            harness.SendHex("04FFFFFF" + "03000000");
            // Makes sure that the header has been taken in, so that the tick finds the client in
            // the middle of a package.
            harness.PumpUntil(() => harness.Client.Protocol!.Transporter.State == TransportState.readBody, "the garbage header");
            set(1_006_001);
            // Bytes that complete no package do not reset the clock. The last sign of life is
            // still 1_000_000, and 6001 ms of silence is past the limit.
            heartBeat.sendHeartBeat(null, EventArgs.Empty);
            harness.Client.ProcessEvents();
            Assert.Equal(NetWorkState.DISCONNECTED, harness.States[^1]);
        }
    }

    [Fact]
    public void A_heartbeat_from_the_server_is_a_sign_of_life_at_once_and_data_only_when_pumped()
    {
        (ClientHarness harness, HeartBeatService heartBeat, Func<long, long> set) = Working(3);
        using (harness)
        {
            set(1_004_000);
            harness.SendHex("03000000");
            // ProcessEvents has not been called since the heartbeat was sent, so the reset cannot
            // have come from the pump.
            Wait.Until(() => heartBeat.LastTime == 1_004_000, "the heartbeat to reset the clock on the I/O thread");

            set(1_005_000);
            harness.SendData(HandshakeTests.Push("p", "{}"));
            harness.WaitForQueued(1);
            // The push has arrived but is still queued, so it does not count yet; the pump below
            // moves the time on to 1_005_000.
            Assert.Equal(1_004_000, heartBeat.LastTime);
            harness.Client.ProcessEvents();
            Assert.Equal(1_005_000, heartBeat.LastTime);
            Assert.Equal(0, heartBeat.timeout);
        }
    }

    /// <summary>
    /// All three responses give an interval below 1000 ms, so the floor of 5000 ms becomes the
    /// period and the limit is 10,000 ms.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200,"sys":{"heartbeat":0}}""")]
    [InlineData("""{"code":200,"sys":{"heartbeat":-1}}""")]
    [InlineData("""{"code":200,"sys":{}}""")]
    public void Without_a_period_of_a_second_or_more_the_silence_floor_watches_and_nothing_is_sent(string response)
    {
        (ClientHarness harness, HeartBeatService heartBeat, Func<long, long> set) = Working(response, new ClientOptions { SilenceFloor = TimeSpan.FromSeconds(5) });
        using (harness)
        {
            Assert.Equal(5000, heartBeat.Period);

            set(1_010_000);
            heartBeat.sendHeartBeat(null, EventArgs.Empty);
            // The notify is a marker: a heartbeat sent by the tick at exactly 10,000 ms would be
            // read before it.
            harness.Client.notify("n", new());
            Assert.Equal(PackageType.PKG_DATA, (PackageType)harness.ReadPackage()[0]);   // no heartbeat went out before it

            set(1_010_001);
            heartBeat.sendHeartBeat(null, EventArgs.Empty);
            harness.Client.ProcessEvents();
            Assert.Equal(NetWorkState.DISCONNECTED, harness.States[^1]);
        }
    }

    /// <summary>
    /// Zero turns the floor off, and with no period from the server either, no timer is started.
    /// </summary>
    [Fact]
    public void A_silence_floor_of_zero_leaves_a_server_without_a_period_unwatched()
    {
        using ClientHarness harness = ClientHarness.Working("""{"code":200,"sys":{}}""", new ClientOptions { SilenceFloor = TimeSpan.Zero });
        Assert.False(harness.Client.Protocol!.HeartBeat!.Running);
    }

    [Fact]
    public void The_timer_ticks_on_its_own_thread_at_the_period()
    {
        using ClientHarness harness = ClientHarness.Working("""{"code":200,"sys":{"heartbeat":1}}""");
        Assert.True(harness.Client.Protocol!.HeartBeat!.Running);
        // Nothing here calls sendHeartBeat, so this package can only come from the timer, about a
        // second after the handshake.
        Assert.Equal("03000000", Convert.ToHexString(harness.ReadPackage()));
        harness.Client.Dispose();
        // The disposal must stop the timer too, or it would go on ticking for a closed connection.
        Assert.False(harness.Client.Protocol.HeartBeat.Running);
    }

    [Fact]
    public void A_second_handshake_stops_the_first_heartbeat()
    {
        using ClientHarness harness = ClientHarness.Working("""{"code":200,"sys":{"heartbeat":5}}""");
        HeartBeatService first = harness.Client.Protocol!.HeartBeat!;
        harness.Client.connect();
        harness.ReadPackage();
        harness.SendHandshake("""{"code":200,"sys":{"heartbeat":7}}""");
        // Each handshake that succeeds puts a new service in place, so a changed reference shows
        // that the second response was applied.
        harness.PumpUntil(() => harness.Client.Protocol.HeartBeat != first, "the second handshake");
        // Left running, the first service would go on ticking every 5 seconds beside the new one.
        Assert.False(first.Running);
        Assert.Equal(7000, harness.Client.Protocol.HeartBeat!.Interval);
        Assert.True(harness.Client.Protocol.HeartBeat.Running);
    }

    /// <summary>
    /// 2147483647 seconds times 1000 does not fit an int. Wrapped around it would come to -1000,
    /// which counts as no period at all, so the value is capped instead.
    /// </summary>
    [Fact]
    public void A_period_too_large_for_milliseconds_is_held_at_the_largest_value()
    {
        using ClientHarness harness = ClientHarness.Working("""{"code":200,"sys":{"heartbeat":2147483647}}""");
        Assert.Equal(int.MaxValue, harness.Client.Protocol!.HeartBeat!.Interval);
    }
}
