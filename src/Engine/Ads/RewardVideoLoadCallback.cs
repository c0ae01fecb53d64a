namespace Gale;

/// <summary>What the ad SDK reports about a load. Called on the main thread.</summary>
public interface RewardVideoLoadCallback
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    /// <summary>The video is on the device; the SDK reports it ready from now on.</summary>
    void OnRewardVideoAdCached();
}
