using System.Diagnostics;
using Gale;

namespace Zendra.Client;

/// <summary>
/// Sends a heartbeat every period on a timer thread and disposes the client when the server has been
/// silent for more than two periods.
/// </summary>
public class HeartBeatService
{
    private readonly int interval;

    /// <summary>Milliseconds of server silence measured at the latest tick; 0 after every sign of life.</summary>
    public int timeout;

    private Timer? timer;

    // Milliseconds on a monotonic clock rather than the wall clock, so that a change of the device's
    // time (daylight saving, a manual correction) neither disposes a live connection nor hides a dead one.
    // Written on I/O threads and the main thread, read on the timer's thread.
    private long lastTime;

    private readonly Protocol protocol;

    /// <summary>The clock in milliseconds; tests replace it to place a tick at an exact silence.</summary>
    internal Func<long> clock = static () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public HeartBeatService(int interval, Protocol protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);

        // A period the 32-bit field cannot hold is held at its largest value rather than wrapping negative.
        this.interval = (int)Math.Clamp(interval * 1000L, int.MinValue, int.MaxValue);
        this.protocol = protocol;
    }

    internal int Interval => interval;

    internal bool Running => Volatile.Read(ref timer) != null;

    internal long LastTime
    {
        get => Interlocked.Read(ref lastTime);
        set => Interlocked.Exchange(ref lastTime, value);
    }

    public void sendHeartBeat(object? source, EventArgs? e)
    {
        long silence = clock() - LastTime;
        int measured = (int)Math.Clamp(silence, 0, int.MaxValue);
        Volatile.Write(ref timeout, measured);
        if (measured > 2L * interval)
        {
            // The disposal closes the protocol, which stops this timer; nothing is reported.
            protocol.getZendraClient().Dispose();
            return;
        }

        protocol.send(PackageType.PKG_HEARTBEAT);
    }

    public void start()
    {
        if (interval < 1000)
        {
            return;
        }

        Volatile.Write(ref timeout, 0);
        LastTime = clock();
        var created = new Timer(static state => ((HeartBeatService)state!).Tick(), this, Timeout.Infinite, Timeout.Infinite);
        Timer? previous = Interlocked.Exchange(ref timer, created);
        previous?.Dispose();
        created.Change(interval, interval);
    }

    internal void resetTimeout()
    {
        Volatile.Write(ref timeout, 0);
        LastTime = clock();
    }

    /// <summary>Disables and releases the timer without waiting for a tick in progress.</summary>
    public void stop() => Interlocked.Exchange(ref timer, null)?.Dispose();

    private void Tick()
    {
        try
        {
            if (protocol.State == ProtocolState.closed)
            {
                // A tick already queued when the protocol closed, or a timer started by a handshake
                // that raced with the close: nothing will stop it later, so it stops itself.
                stop();
                return;
            }

            sendHeartBeat(this, EventArgs.Empty);
        }
        catch (Exception ex)
        {
            // Timer threads must not let an exception escape: it would end the process.
            Log.Error("HeartBeatService: a heartbeat tick failed: " + ex);
        }
    }
}
