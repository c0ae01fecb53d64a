using System.Diagnostics;
using Gale;

namespace Zendra.Client;

/// <summary>
/// Sends a heartbeat every period on a timer thread and gives the connection up when the server has been
/// silent for more than two periods. A server that asks for no heartbeat of a second or more is still
/// watched, at the client's silence floor taken as the period, but is sent no heartbeat.
/// </summary>
public class HeartBeatService
{
    private readonly int interval;

    // The period silence is judged by: the interval, or the silence floor once start found the interval no
    // usable period, in which case no heartbeat is sent.
    private int period;
    private bool sends = true;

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
        period = this.interval;
        this.protocol = protocol;
    }

    internal int Interval => interval;

    internal bool Running => Volatile.Read(ref timer) != null;

    internal long LastTime
    {
        get => Interlocked.Read(ref lastTime);
        set => Interlocked.Exchange(ref lastTime, value);
    }

    internal int Period => Volatile.Read(ref period);

    public void sendHeartBeat(object? source, EventArgs? e)
    {
        long silence = clock() - LastTime;
        int measured = (int)Math.Clamp(silence, 0, int.MaxValue);
        Volatile.Write(ref timeout, measured);
        int watched = Period;
        if (measured > 2L * watched)
        {
            // Giving up closes the protocol, which stops this timer.
            protocol.getZendraClient().GiveUp($"the server was silent for {measured} ms, more than twice the heartbeat period of {watched} ms");
            return;
        }

        if (sends)
        {
            protocol.send(PackageType.PKG_HEARTBEAT);
        }
    }

    public void start()
    {
        if (interval >= 1000)
        {
            Begin(interval, sends: true);
            return;
        }

        // Below a second the server asked for no heartbeat; its silence is still worth noticing.
        TimeSpan floor = protocol.getZendraClient().Options.SilenceFloor;
        if (floor >= TimeSpan.FromMilliseconds(1))
        {
            Begin((int)Math.Min(floor.TotalMilliseconds, int.MaxValue), sends: false);
        }
    }

    private void Begin(int every, bool sends)
    {
        Volatile.Write(ref period, every);
        this.sends = sends;
        Volatile.Write(ref timeout, 0);
        LastTime = clock();
        var created = new Timer(static state => ((HeartBeatService)state!).Tick(), this, Timeout.Infinite, Timeout.Infinite);
        Timer? previous = Interlocked.Exchange(ref timer, created);
        previous?.Dispose();
        created.Change(every, every);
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
