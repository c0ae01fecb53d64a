/*
 * Exercises the rewarded-video part of the simulated ad SDK, mainly which thread each callback
 * arrives on. Load results come on the main thread while frames are stepped, and show results come
 * on the SDK's own thread. A recorder stores each callback's name and thread in order, and the
 * tests wait for a number of calls before comparing. A test initializes the SDK, takes its
 * manager, loads and then shows; the SDK is static state, so Dispose shuts it down between tests.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Gale;

namespace Engine.Tests.Ads;

public sealed class AdSdkTests : EngineFixture
{
    /// <summary>
    /// With both times at zero, a test waits only for the callbacks to be delivered, not for a
    /// simulated download or playback.
    /// </summary>
    private static readonly AdSdkOptions Quick = new() { LoadDelay = TimeSpan.Zero, VideoLength = TimeSpan.Zero };

    private sealed class Recorder(AdManager manager) : RewardVideoLoadCallback, RewardVideoInteractionCallback
    {
        /// <summary>
        /// Callbacks are added from the SDK thread while the test thread reads, so the queue must
        /// allow both at once.
        /// </summary>
        public readonly ConcurrentQueue<(string Call, int Thread)> Calls = new();

        public bool ReadyWhenCached;
        public string? ShownAs;

        private void Add(string call) => Calls.Enqueue((call, Environment.CurrentManagedThreadId));

        public string[] Names => Calls.Select(c => c.Call).ToArray();

        public void OnError(int code, string message) => Add($"OnError {code}");

        public void OnRewardVideoAdLoad(RewardVideoAd ad) => Add("OnRewardVideoAdLoad " + ad.Slot.CodeId);

        public void OnRewardVideoAdCached()
        {
            // Asked inside the callback and stored before the call is queued, so a test that has
            // seen the call count can read the answer.
            ReadyWhenCached = manager.IsRewardVideoReady();
            Add("OnRewardVideoAdCached");
        }

        public void OnViewRenderFail(int code, string message) => Add("OnViewRenderFail");

        public void OnAdShow()
        {
            // These details are read while the ad is being shown, and again stored before the call
            // is queued.
            ShownAs = $"{manager.GetPreEcpm()}|{manager.GetAdNetworkRitId()}|{manager.GetAdNetworkPlatformName()}";
            Add("OnAdShow");
        }

        public void OnAdVideoBarClick() => Add("OnAdVideoBarClick");

        public void OnAdClose() => Add("OnAdClose");

        public void OnVideoComplete() => Add("OnVideoComplete");

        public void OnVideoError(int errCode, string errMsg) => Add("OnVideoError");

        public void OnRewardVerify(bool rewardVerify) => Add("OnRewardVerify " + rewardVerify);

        public void OnRewardVerifyFail() => Add("OnRewardVerifyFail");

        public void OnSkippedVideo() => Add("OnSkippedVideo");

        public void OnWaterfallRitFillFail(string fillFailMessageInfo) => Add("OnWaterfallRitFillFail");

        public void OnAdShowFailed(int errcode, string errorMsg) => Add($"OnAdShowFailed {errcode}");
    }

    private static AdSlot Slot(string codeId) => new AdSlotBuilder()
        .SetCodeId(codeId).SetImageAcceptedSize(1080, 1920).SetRewardName("gold").SetRewardAmount(5)
        .SetUserId("u1").SetMediaExtra("media_extra").SetExpressIfPossible(true)
        .SetRewardVideoOption(new RewardVideoOption(true)).Build();

    /// <summary>
    /// Load callbacks need frames to be delivered, so this steps the clock while it waits. The
    /// compiler fills in the condition's source text, which names the missed condition on failure.
    /// </summary>
    private void FramesUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
        => FrameStepper.Until(Clock, condition, () => "the SDK never called back", 20, what);

    public override void Dispose()
    {
        // The SDK goes first, while the engine fixture still stands. A manager left behind would
        // break the test that expects none before Initialize.
        AdSdk.Shutdown();
        base.Dispose();
    }

    [Fact]
    public void Load_reports_on_the_main_thread_in_a_later_frame_then_a_show_plays_on_the_sdk_thread()
    {
        Assert.Null(AdSdk.GetAdManager());
        AdSdk.Initialize("app-1", options: Quick);
        AdManager manager = AdSdk.GetAdManager()!;
        var recorder = new Recorder(manager);
        int main = Environment.CurrentManagedThreadId;

        manager.LoadRewardVideo(Slot("unit-7"), recorder);
        // Even with no load delay, nothing is called back from within the load call itself.
        Assert.Empty(recorder.Calls);
        FramesUntil(() => recorder.Calls.Count == 2);

        Assert.Equal(["OnRewardVideoAdLoad unit-7", "OnRewardVideoAdCached"], recorder.Names);
        Assert.All(recorder.Calls, c => Assert.Equal(main, c.Thread));
        Assert.True(recorder.ReadyWhenCached);

        manager.ShowRewardVideo(recorder);
        // The video is used up as soon as the show is requested, without waiting for the show
        // callbacks.
        Assert.False(manager.IsRewardVideoReady());
        // Six is the two load callbacks plus four from the show, and the latter do not depend on
        // frames.
        Wait.Until(() => recorder.Calls.Count == 6, "the four show callbacks on the SDK thread");

        Assert.Equal(["OnAdShow", "OnVideoComplete", "OnRewardVerify True", "OnAdClose"], recorder.Names[2..]);
        Assert.All(recorder.Calls.Skip(2), c => Assert.Equal(manager.SdkThreadId, c.Thread));
        Assert.NotEqual(main, manager.SdkThreadId);
        Assert.Equal("100.00|simulated-unit-7|simulated", recorder.ShownAs);
    }

    [Fact]
    public void Every_successful_load_adds_one_ready_video_and_a_show_without_one_only_fails()
    {
        AdSdk.Initialize("app-1", options: Quick);
        AdManager manager = AdSdk.GetAdManager()!;
        var first = new Recorder(manager);
        var second = new Recorder(manager);

        manager.LoadRewardVideo(Slot("a"), first);
        manager.LoadRewardVideo(Slot("b"), second);
        // Two finished loads leave two videos ready, enough for the first two shows. The third
        // finds none and gets a single failure callback, so the expected counts are 6, 6 and 1.
        FramesUntil(() => first.Calls.Count == 2 && second.Calls.Count == 2);
        manager.ShowRewardVideo(first);
        manager.ShowRewardVideo(second);
        var late = new Recorder(manager);
        manager.ShowRewardVideo(late);
        Wait.Until(() => first.Calls.Count == 6 && second.Calls.Count == 6 && late.Calls.Count == 1);

        Assert.Equal([$"OnAdShowFailed {AdManager.ErrorNotReady}"], late.Names);
        Assert.Equal(manager.SdkThreadId, late.Calls.Single().Thread);
    }

    [Theory]
    // An ad unit without a code id is refused; a network without ads answers no fill.
    [InlineData("", true, AdManager.ErrorInvalidCodeId)]
    [InlineData("unit-7", false, AdManager.ErrorNoFill)]
    public void A_failed_load_reports_its_error_on_the_main_thread_and_leaves_nothing_ready(string codeId, bool fill, int code)
    {
        AdSdk.Initialize("app-1", options: Quick with { Fill = fill });
        AdManager manager = AdSdk.GetAdManager()!;
        var recorder = new Recorder(manager);

        manager.LoadRewardVideo(Slot(codeId), recorder);
        FramesUntil(() => !recorder.Calls.IsEmpty);
        // Two more frames give a wrongly repeated or additional callback the chance to arrive
        // before the exact comparison.
        Frames(2);

        Assert.Equal([$"OnError {code}"], recorder.Names);
        Assert.Equal(Environment.CurrentManagedThreadId, recorder.Calls.Single().Thread);
        Assert.False(manager.IsRewardVideoReady());
    }
}
