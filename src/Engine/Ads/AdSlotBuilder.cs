/*
 * Collects the values of an ad request in mutable fields, which the AdSlot constructor copies when
 * Build is called.
 */
namespace Gale;

/// <summary>Describes an ad unit; every setter returns the builder so that calls chain.</summary>
public sealed class AdSlotBuilder
{
    /// <summary>
    /// Null or empty is accepted here; the load then ends in OnError with code 40006 once its delay
    /// has passed.
    /// </summary>
    internal string? CodeId;
    internal int ImageWidth;
    internal int ImageHeight;
    internal string? RewardName;
    internal int RewardAmount;
    internal string? UserId;
    internal string? MediaExtra;
    internal bool ExpressIfPossible;
    /// <summary>
    /// Stays null unless set, in which case the slot's trace text shows nothing after "muted".
    /// </summary>
    internal RewardVideoOption? VideoOption;

    public AdSlotBuilder SetCodeId(string? codeId)
    {
        CodeId = codeId;
        return this;
    }

    public AdSlotBuilder SetImageAcceptedSize(int width, int height)
    {
        ImageWidth = width;
        ImageHeight = height;
        return this;
    }

    public AdSlotBuilder SetRewardName(string? rewardName)
    {
        RewardName = rewardName;
        return this;
    }

    public AdSlotBuilder SetRewardAmount(int rewardAmount)
    {
        RewardAmount = rewardAmount;
        return this;
    }

    public AdSlotBuilder SetUserId(string? userId)
    {
        UserId = userId;
        return this;
    }

    public AdSlotBuilder SetMediaExtra(string? mediaExtra)
    {
        MediaExtra = mediaExtra;
        return this;
    }

    public AdSlotBuilder SetExpressIfPossible(bool expressIfPossible)
    {
        ExpressIfPossible = expressIfPossible;
        return this;
    }

    public AdSlotBuilder SetRewardVideoOption(RewardVideoOption option)
    {
        VideoOption = option;
        return this;
    }

    /// <summary>
    /// Each call copies the current values into a new slot, so the builder can be changed and
    /// reused without altering slots already built.
    /// </summary>
    public AdSlot Build() => new(this);
}
