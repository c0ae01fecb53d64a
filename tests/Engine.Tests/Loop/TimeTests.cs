/*
 * Checks how clock steps turn into frame and game time, with scaling and after a long stall.
 */
using Gale;

namespace Engine.Tests.Loop;

public sealed class TimeTests : EngineFixture
{
    [Fact]
    public void Frame_time_follows_the_clock_and_scale_leaves_unscaled_time_alone()
    {
        Frames(3, 0.1);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.3, Player.Time, 6);

        Time.TimeScale = 0.5f;
        Frames(1, 0.2);

        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.2f, Time.UnscaledDeltaTime, 5);
        // Unscaled time sums the raw steps: 3 × 0.1 + 0.2 = 0.5. Scaling halves only the last
        // frame's game step, to 0.1.
        Assert.Equal(0.5f, Time.UnscaledTime, 5);
    }

    [Fact]
    public void A_stall_advances_game_time_by_at_most_the_maximum_frame()
    {
        Frames(1, 5.0);
        Assert.Equal(Player.MaximumDeltaTime, Player.DeltaTime, 6);
        Assert.Equal(5.0, Player.UnscaledDeltaTime, 6);
    }
}
