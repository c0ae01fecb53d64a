namespace Gale;

/// <summary>
/// Loads and shows rewarded videos of the simulated ad network. Loads and shows are started on the main thread;
/// load callbacks come back on the main thread in a later frame, show callbacks on the SDK's own thread.
/// </summary>
public sealed class AdManager
{
    /// <summary>Error codes the simulated network reports.</summary>
    public const int ErrorNoFill = 20001;
    public const int ErrorInvalidCodeId = 40006;
    public const int ErrorNotReady = 40025;

    private const string NetworkName = "simulated";

    private readonly object gate = new();
    private readonly Queue<RewardVideoAd> cached = new();
    private readonly AdSdkThread sdkThread = new();
    private readonly AdSdkOptions options;
    private readonly bool debug;
    private RewardVideoAd? showing;
    private bool stopped;

    internal AdManager(string appId, bool debug, AdSdkOptions options)
    {
        AppId = appId;
        this.debug = debug;
        this.options = options;
    }

    public string AppId { get; }

    /// <summary>The SDK's own thread, on which show callbacks run.</summary>
    public int SdkThreadId => sdkThread.ManagedThreadId;

    public RewardVideoOption GetRewardVideoOption(bool muted) => new(muted);

    /// <summary>
    /// Requests a video for the ad unit. After the load delay the callback hears
    /// <see cref="RewardVideoLoadCallback.OnRewardVideoAdLoad"/> and then, with the video counted as ready,
    /// <see cref="RewardVideoLoadCallback.OnRewardVideoAdCached"/>; or <see cref="RewardVideoLoadCallback.OnError"/>.
    /// Every load that succeeds adds one ready video.
    /// </summary>
    public void LoadRewardVideo(AdSlot slot, RewardVideoLoadCallback callback)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(callback);
        AdMainThreadDispatcher.Ensure();
        Trace("load requested: " + slot);
        _ = Task.Delay(options.LoadDelay).ContinueWith(_ => DeliverLoad(slot, callback), TaskScheduler.Default);
    }

    public bool IsRewardVideoReady()
    {
        lock (gate)
        {
            return cached.Count > 0;
        }
    }

    /// <summary>
    /// Plays the oldest ready video: show, then (after the video's length) complete, reward verified and close,
    /// all on the SDK's thread. Without a ready video the callback hears only
    /// <see cref="RewardVideoInteractionCallback.OnAdShowFailed"/>.
    /// </summary>
    public void ShowRewardVideo(RewardVideoInteractionCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RewardVideoAd? ad;
        lock (gate)
        {
            cached.TryDequeue(out ad);
        }

        if (ad is null)
        {
            sdkThread.Post(() => callback.OnAdShowFailed(ErrorNotReady, "no rewarded video is ready"));
            return;
        }

        sdkThread.Post(() => Play(ad, callback));
    }

    /// <summary>The price of the video being shown (or last shown); empty before any show.</summary>
    public string GetPreEcpm()
    {
        lock (gate)
        {
            return showing?.Ecpm ?? string.Empty;
        }
    }

    /// <summary>The network's slot id of the video being shown (or last shown); empty before any show.</summary>
    public string GetAdNetworkRitId()
    {
        lock (gate)
        {
            return showing is null ? string.Empty : NetworkName + "-" + showing.Slot.CodeId;
        }
    }

    /// <summary>The name of the network that serves the video being shown (or last shown); empty before any show.</summary>
    public string GetAdNetworkPlatformName()
    {
        lock (gate)
        {
            return showing is null ? string.Empty : NetworkName;
        }
    }

    internal void Stop()
    {
        lock (gate)
        {
            stopped = true;
            cached.Clear();
        }

        sdkThread.Stop();
    }

    private void DeliverLoad(AdSlot slot, RewardVideoLoadCallback callback)
    {
        if (string.IsNullOrEmpty(slot.CodeId))
        {
            AdMainThreadDispatcher.Post(() => callback.OnError(ErrorInvalidCodeId, "the ad unit has no code id"));
            return;
        }

        if (!options.Fill)
        {
            AdMainThreadDispatcher.Post(() => callback.OnError(ErrorNoFill, "no ad to fill the request"));
            return;
        }

        var ad = new RewardVideoAd(slot, "100.00");
        AdMainThreadDispatcher.Post(() => callback.OnRewardVideoAdLoad(ad));
        AdMainThreadDispatcher.Post(() =>
        {
            lock (gate)
            {
                if (stopped)
                {
                    return;
                }

                cached.Enqueue(ad);
            }

            callback.OnRewardVideoAdCached();
        });
    }

    private void Play(RewardVideoAd ad, RewardVideoInteractionCallback callback)
    {
        lock (gate)
        {
            showing = ad;
        }

        Trace($"showing a video for code id '{ad.Slot.CodeId}'");
        Guard(callback.OnAdShow);
        Thread.Sleep(options.VideoLength);
        Guard(callback.OnVideoComplete);
        Guard(() => callback.OnRewardVerify(true));
        Guard(callback.OnAdClose);
    }

    // One failing callback must not cut the rest of the sequence, as it would not on a real device.
    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Trace(string text)
    {
        if (debug)
        {
            Log.Info("[AdSdk] " + text);
        }
    }
}
