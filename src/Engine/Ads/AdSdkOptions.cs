namespace Gale;

/// <summary>How the simulated ad network behaves.</summary>
public sealed record AdSdkOptions
{
    /// <summary>Time from a load request to its load and cached callbacks.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a simulated video plays before it completes and closes.</summary>
    public TimeSpan VideoLength { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Whether the network has an ad to give; without one every load ends in a no-fill error.</summary>
    public bool Fill { get; init; } = true;
}
