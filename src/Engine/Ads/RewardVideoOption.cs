namespace Gale;

/// <summary>How a rewarded video plays; made by <see cref="AdManager.GetRewardVideoOption"/>.</summary>
public sealed class RewardVideoOption
{
    internal RewardVideoOption(bool muted)
    {
        Muted = muted;
    }

    public bool Muted { get; }
}
