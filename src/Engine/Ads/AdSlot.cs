namespace Gale;

/// <summary>An ad-unit request as the SDK receives it; made with <see cref="AdSlotBuilder"/>.</summary>
public sealed class AdSlot
{
    internal AdSlot(AdSlotBuilder b)
    {
        CodeId = b.CodeId;
        ImageWidth = b.ImageWidth;
        ImageHeight = b.ImageHeight;
        RewardName = b.RewardName;
        RewardAmount = b.RewardAmount;
        UserId = b.UserId;
        MediaExtra = b.MediaExtra;
        ExpressIfPossible = b.ExpressIfPossible;
        VideoOption = b.VideoOption;
    }

    public string? CodeId { get; }

    public int ImageWidth { get; }

    public int ImageHeight { get; }

    public string? RewardName { get; }

    public int RewardAmount { get; }

    public string? UserId { get; }

    public string? MediaExtra { get; }

    public bool ExpressIfPossible { get; }

    public RewardVideoOption? VideoOption { get; }

    /// <summary>The whole request in one line, for the SDK's debug trace; a missing text shows as null.</summary>
    public override string ToString()
        => $"code id {Quote(CodeId)}, image {ImageWidth}x{ImageHeight}, reward {RewardAmount} {Quote(RewardName)}, user {Quote(UserId)}, "
            + $"media extra {Quote(MediaExtra)}, express {ExpressIfPossible}, muted {VideoOption?.Muted}";

    private static string Quote(string? text) => text is null ? "null" : "'" + text + "'";
}
