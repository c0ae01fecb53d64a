namespace Gale;

/// <summary>A loaded rewarded video, as handed to <see cref="RewardVideoLoadCallback.OnRewardVideoAdLoad"/>.</summary>
public sealed class RewardVideoAd
{
    internal RewardVideoAd(AdSlot slot, string ecpm)
    {
        Slot = slot;
        Ecpm = ecpm;
    }

    public AdSlot Slot { get; }

    /// <summary>The simulated network's price of the ad, as the SDK reports it.</summary>
    public string Ecpm { get; }
}
