/*
 * Checks AudioSource playback in a run without an audio device, where the position moves only as
 * frames advance the clock. Source builds a speaker with a silent clip of a chosen length, and the
 * tests then step time with Frames and read IsPlaying, IsPaused and Time. Steps of 0.25 are exact
 * in binary, so times can be compared without a tolerance.
 */
using Gale;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineFixture
{
    private AudioSource Source(float seconds, bool loop = false)
    {
        AudioSource source = new GameObject("speaker").AddComponent<AudioSource>();
        // At 1000 Hz a clip of s seconds has 1000 * s frames, so 0.5 gives 500.
        source.Clip = new AudioClip("one", AudioFiles.Wav(1000, 1, 16, (int)(1000 * seconds)));
        source.Loop = loop;
        Frames(1);
        return source;
    }

    [Fact]
    public void A_one_second_clip_plays_for_one_second_of_the_clock_without_a_device()
    {
        AudioSource source = Source(1f);
        source.Play();
        var trace = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // The fourth step reaches 1.0, the clip's length, which ends playback and sets the
            // time back to 0.
            Frames(1, 0.25);
            trace.Add($"{source.IsPlaying}@{source.Time}");
        }

        Assert.Equal(["True@0.25", "True@0.5", "True@0.75", "False@0", "False@0"], trace);

        // Frames of a sixtieth: still playing a frame before the second is up, stopped a frame after it.
        source.Play();
        Frames(59);
        Assert.True(source.IsPlaying);
        // 59 frames are about 0.983 s and 61 about 1.017 s. Stepping over frame 60 keeps rounding
        // at exactly one second out of the result.
        Frames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_wraps_the_time_pause_holds_it_and_the_time_scale_does_not_touch_it()
    {
        AudioSource source = Source(1f, loop: true);
        Player.TimeScale = 0;
        source.Play();
        // Five steps make 1.25 s, which wraps to 0.25 in a one-second loop, although the time
        // scale is 0.
        Frames(5, 0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time);

        source.Pause();
        Frames(3, 0.25);
        Assert.Equal((false, true, 0.25f), (source.IsPlaying, source.IsPaused, source.Time));
        source.UnPause();
        Frames(1, 0.25);
        Assert.Equal((true, 0.5f), (source.IsPlaying, source.Time));

        // A position past the end is clamped to the clip's length, not wrapped, even on a looping
        // source.
        source.Time = 7f;
        Assert.Equal(1f, source.Time);
        source.Stop();
        Assert.Equal((false, false, 0f), (source.IsPlaying, source.IsPaused, source.Time));
        // Stop also clears the pause, so UnPause has nothing to resume.
        source.UnPause();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_play_inside_an_earlier_update_counts_from_the_next_frame()
    {
        // Created before the source, so its update comes first in the frame. The handler removes
        // itself, so Play is called in one frame only, and that frame's 0.25 s must not count.
        var starter = new GameObject("starter").AddComponent<Scene.ActionBehaviour>();
        AudioSource source = Source(1f);
        Frames(1);
        starter.OnUpdate = () =>
        {
            source.Play();
            starter.OnUpdate = null;
        };
        Frames(1, 0.25);
        Assert.Equal(0f, source.Time);
        Frames(1, 0.25);
        Assert.Equal(0.25f, source.Time);
    }

    [Fact]
    public void The_silent_backend_warns_once_and_clipless_or_disabled_sources_stay_quiet()
    {
        AudioSource a = Source(1f);
        AudioSource b = Source(0.5f);
        Assert.DoesNotContain(Logged.Lines, l => l.Type == LogType.Warning);
        a.Play();
        b.Play();
        a.Play();
        // Three Play calls on two sources share one warning, so it is given once for the run and
        // not per source.
        Assert.Single(Logged.Lines, l => l.Type == LogType.Warning && l.Message.Contains("no sound: a headless run has no audio device", StringComparison.Ordinal));

        b.Enabled = false;
        Assert.False(b.IsPlaying);
        b.Play();
        Assert.False(b.IsPlaying);
        Assert.Contains(Logged.Lines, l => l.Type == LogType.Warning && l.Message.Contains("on 'speaker' cannot play 'one': it is disabled", StringComparison.Ordinal));
        b.Clip = null;
        b.Enabled = true;
        b.Play();
        Assert.False(b.IsPlaying);

        // No frame has passed since Play, so it is the change of clip that stops the source, not
        // its end.
        a.Clip = new AudioClip("other", AudioFiles.Wav(1000, 1, 16, 10));
        Assert.False(a.IsPlaying);
        AudioListener.Volume = 3f;
        Assert.Equal(1f, AudioListener.Volume);
        a.Volume = -1f;
        Assert.Equal(0f, a.Volume);
    }
}
