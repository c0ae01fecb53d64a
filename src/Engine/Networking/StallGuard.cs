using System.Globalization;

namespace Gale;

/// <summary>
/// Ends a request whose peer has gone quiet: it trips when the response has not begun within the idle time-out, or
/// when a whole time-out passes in which the body brings fewer bytes than the minimum rate asks for. A body that
/// drips a byte now and then holds the caller as long as a silent one, so mere activity does not count as progress.
/// </summary>
internal sealed class StallGuard : IDisposable
{
    private readonly CancellationToken abort;
    private readonly CancellationTokenSource timer;
    private readonly TimeSpan window;
    private readonly int minimumRate;
    private readonly long bytesPerWindow;
    private long sinceRearmed;
    private bool began;

    public StallGuard(TimeSpan window, int minimumRate, CancellationToken abort)
    {
        this.abort = abort;
        this.window = window;
        this.minimumRate = minimumRate;
        bytesPerWindow = Math.Max(1, (long)(minimumRate * window.TotalSeconds));
        timer = CancellationTokenSource.CreateLinkedTokenSource(abort);
        timer.CancelAfter(window);
    }

    /// <summary>The guard's own settings: the time-out and the rate.</summary>
    public static StallGuard FromSettings(CancellationToken abort)
        => new(TimeSpan.FromSeconds(Settings.Current.Get(EngineSettings.HttpIdleTimeout)), Settings.Current.Get(EngineSettings.HttpMinimumRate), abort);

    /// <summary>Cancelled when the guard trips or the request is aborted.</summary>
    public CancellationToken Token => timer.Token;

    /// <summary>Whether the guard, not an abort, ended the wait.</summary>
    public bool Tripped => timer.IsCancellationRequested && !abort.IsCancellationRequested;

    /// <summary>The response's head arrived: the body's first window starts now.</summary>
    public void ResponseBegan()
    {
        began = true;
        Rearm();
    }

    public void Received(int count)
    {
        sinceRearmed += count;
        if (sinceRearmed >= bytesPerWindow)
        {
            Rearm();
        }
    }

    /// <summary>The request's error text once the guard has tripped.</summary>
    public string Describe()
    {
        string seconds = window.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        if (!began)
        {
            return $"Request timeout: no response within {seconds} s";
        }

        return minimumRate == 0
            ? $"Request timeout: the body brought nothing for {seconds} s"
            : $"Request timeout: the body stalled, under {minimumRate.ToString(CultureInfo.InvariantCulture)} bytes/s for {seconds} s";
    }

    public void Dispose() => timer.Dispose();

    private void Rearm()
    {
        sinceRearmed = 0;
        timer.CancelAfter(window);
    }
}
