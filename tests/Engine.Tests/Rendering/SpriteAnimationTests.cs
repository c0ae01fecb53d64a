/*
 * Checks that an animation picks its frame from elapsed game time, writes it to the SpriteRenderer
 * on the same object, and handles looping, completion, stopping and restarting. Both tests cut an
 * 8x2 sheet into four 2x2 sprites and step in 0.05 s frames at ten pictures a second, so a picture
 * lasts two steps.
 */
using Gale;

namespace Engine.Tests.Rendering;

public sealed class SpriteAnimationTests : SceneFixture
{
    /// <summary>
    /// The expected picture is steps / 2, rounded down, modulo 4 when looping: 19 steps give 9, and
    /// 9 modulo 4 is 1. Without looping it stops at 3.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, true, 0)]
    [InlineData(true, 1, 0, true, 0)]      // 0.05 s: still the first frame
    [InlineData(true, 2, 1, true, 0)]      // 0.1 s, reached by adding frame times
    [InlineData(true, 7, 3, true, 0)]
    [InlineData(true, 8, 0, true, 0)]      // 0.4 s: round again
    [InlineData(true, 19, 1, true, 0)]
    [InlineData(false, 7, 3, true, 0)]
    [InlineData(false, 8, 3, false, 1)]    // held on the last frame, completed once
    [InlineData(false, 30, 3, false, 1)]
    public void Frames_follow_the_time_at_ten_frames_a_second(bool loop, int frames, int shown, bool playing, int completions)
    {
        Sprite[] sprites = SpriteSheet.Slice(Solid("walk", 8, 2), 2, 2);
        SpriteRenderer renderer = SpriteAt("hero", new Vector2(50, 50), sprites[0]);
        SpriteAnimation animation = renderer.GameObject.AddComponent<SpriteAnimation>();
        animation.Frames = sprites;
        animation.FramesPerSecond = 10f;
        animation.Loop = loop;
        int completed = 0;
        animation.Completed += () => completed++;
        Frames(1); // starts the behaviour
        animation.Play();

        Frames(frames, 0.05);

        Assert.Equal(shown, animation.CurrentFrame);
        Assert.Same(sprites[shown], renderer.Sprite);
        Assert.Equal(playing, animation.IsPlaying);
        Assert.Equal(completions, completed);
    }

    [Fact]
    public void Stop_holds_the_frame_and_play_starts_over_at_once()
    {
        Sprite[] sprites = SpriteSheet.Slice(Solid("walk", 8, 2), 2, 2);
        // Starts on the last sprite, so seeing the first one right after Play proves that Play
        // sets it without waiting for a frame.
        SpriteRenderer renderer = SpriteAt("hero", new Vector2(50, 50), sprites[3]);
        SpriteAnimation animation = renderer.GameObject.AddComponent<SpriteAnimation>();
        animation.Frames = sprites;
        animation.FramesPerSecond = 10f;
        Frames(1);
        animation.Play();
        Assert.Same(sprites[0], renderer.Sprite);
        // 0.25 s is two and a half pictures, so picture 2 is showing when Stop is called.
        Frames(5, 0.05);
        animation.Stop();
        Frames(10, 0.05);
        Assert.Equal(2, animation.CurrentFrame);

        Player.TimeScale = 0.5;
        // Four steps at half speed are 0.1 s. Picture 1 shows that Play began from 0; resuming
        // from 2 would give 3.
        animation.Play();
        Frames(4, 0.05); // 0.1 s of game time
        Assert.Equal(1, animation.CurrentFrame);
        Assert.Throws<ArgumentOutOfRangeException>(() => animation.FramesPerSecond = 0f);
    }
}
