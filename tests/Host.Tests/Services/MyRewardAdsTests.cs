/*
 * Runs the rewarded-ad service against the simulated SDK under a manual clock and judges it by the
 * lines it logs. The constructor resets the player, the service's static state and the log, then
 * attaches two observers: a sink that also notes the writing thread, and a list fed by the
 * main-thread event. Tests usually initialize the SDK, call load or show, and step frames until an
 * awaited line appears. The callback table goes round the SDK and calls the two listeners
 * directly.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Gale;

namespace Host.Tests.Services;

public sealed class MyRewardAdsTests : IDisposable
{
    private const string LoadFirst = "<Vorla Log>...请先加载广告或等广告加载完成";
    private const string Cached = "<Vorla Log>...OnRewardVideoCached";
    private const string Closed = "<Vorla Log>...expressRewardAd close";

    /// <summary>
    /// Zero delay and zero length let a load and its whole show finish within a few stepped frames.
    /// Tests that need another outcome copy this with one value changed.
    /// </summary>
    private static readonly AdSdkOptions Quick = new() { LoadDelay = TimeSpan.Zero, VideoLength = TimeSpan.Zero };

    private readonly ManualClock clock = new();
    private readonly ThreadSink sink = new();
    /// <summary>
    /// A plain list is enough because the event is raised for main-thread lines, unlike the sink,
    /// which is written from the SDK's thread too.
    /// </summary>
    private readonly List<string> mainThreadEvent = [];

    public MyRewardAdsTests()
    {
        Player.Reset(clock);
        MyRewardAds.ResetForTests();
        // Must come before the subscription below, which it would otherwise remove.
        Log.ClearHandlers();
        Log.SetSinks(sink);
        Log.MessageReceived += (message, _, _) => mainThreadEvent.Add(message);
    }

    public void Dispose()
    {
        // The SDK goes first, while the sink of this test is still in place, so that its thread is
        // not left to log or change the static flag after the resets.
        AdSdk.Shutdown();
        MyRewardAds.ResetForTests();
        Log.ClearHandlers();
        Log.SetSinks(new ConsoleLogSink());
    }

    /// <summary>The service's own lines, in the order written, without the SDK's debug trace.</summary>
    private string[] Lines => sink.Lines.Where(l => l.Message.Contains("Vorla Log")).Select(l => l.Message).ToArray();

    /// <summary>
    /// Compares whole lines, so a text that merely contains the wanted one is not counted.
    /// </summary>
    private int Count(string line) => Lines.Count(l => l == line);

    /// <summary>
    /// The compiler fills in the source text of the condition as its description. The log lines are
    /// passed as a function, so they are joined when asked for and include what arrived during the
    /// wait.
    /// </summary>
    private void FramesUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
        => FrameStepper.Until(clock, condition, () => string.Join("\n", Lines), 20, what);

    private static void Load(MyRewardAds ads, string unit = "unit-7") => ads.LoadRewardAd(unit, true, "u1", "gold", 5);

    [Fact]
    public void A_cached_video_is_shown_at_once_and_a_script_show_right_after_asks_to_load_first()
    {
        AdSdk.Initialize("app-1", options: Quick);
        var ads = new MyRewardAds();

        Load(ads);
        // Even with a zero delay nothing is reported inside the load call; the results need a
        // frame step.
        Assert.Empty(Lines);
        FramesUntil(() => Lines.Contains(Cached));
        // The cached video has already gone to its own show, which took the flag down. The
        // script's show just below therefore finds nothing ready and logs the request to load
        // first.
        Assert.False(MyRewardAds.RewardVideoAdLoadSuccess);
        ads.ShowRewardAd();
        FramesUntil(() => Lines.Contains(Closed));

        string[] main = ["<Vorla Log>...OnRewardVideoAdLoad", Cached, LoadFirst];
        string[] shown =
        [
            "<Vorla Log>...expressRewardAd show",
            "<Vorla Log>..., ecpm:100.00,  ritID:simulated-unit-7,  adnName:simulated",
            "<Vorla Log>...expressRewardAd complete",
            "<Vorla Log>...verify:True",
            Closed,
        ];
        // The two groups are written by different threads and may interleave differently from run
        // to run. Order is therefore checked within each group and not across them.
        Assert.Equal(main, Lines.Where(main.Contains));
        Assert.Equal(shown, Lines.Where(shown.Contains));

        // The show's lines come from the SDK's thread: every sink has them, the main-thread event does not.
        int sdkThread = AdSdk.GetAdManager()!.SdkThreadId;
        Assert.All(sink.Lines.Where(l => shown.Contains(l.Message)), l => Assert.Equal(sdkThread, l.Thread));
        // The service's lines on the event are exactly the main-thread group, in the same order.
        Assert.Equal(main, mainThreadEvent.Where(m => m.Contains("Vorla Log")));
        Assert.False(MyRewardAds.RewardVideoAdLoadSuccess);
    }

    [Fact]
    public void A_show_before_any_load_only_asks_to_load_first()
    {
        AdSdk.Initialize("app-1", options: Quick);
        var ads = new MyRewardAds();

        ads.ShowRewardAd();
        Assert.Equal([LoadFirst], Lines);

        // The SDK's thread runs shows in order, so one played to its end proves that no earlier one was started.
        Load(ads);
        FramesUntil(() => Lines.Contains(Closed));
        Assert.DoesNotContain(Lines, l => l.Contains("OnAdShowFailed"));
        Assert.Equal(1, Count("<Vorla Log>...expressRewardAd show"));
    }

    [Fact]
    public void A_flag_left_set_without_a_ready_video_asks_to_load_first_and_stays_set()
    {
        AdSdk.Initialize("app-1", options: Quick);
        // Raised by hand with no load behind it, which separates the flag from a video that is
        // really there. The flag alone must not start a show, and the refusal must not clear it.
        MyRewardAds.RewardVideoAdLoadSuccess = true;

        new MyRewardAds().ShowRewardAd();

        Assert.Equal([LoadFirst], Lines);
        Assert.True(MyRewardAds.RewardVideoAdLoadSuccess);
    }

    [Fact]
    public void Two_loads_before_either_caches_give_two_shows()
    {
        AdSdk.Initialize("app-1", options: Quick);
        var ads = new MyRewardAds();

        Load(ads, "a");
        Load(ads, "b");
        // Waits for the second close, so both shows have run to their end before the counts are
        // compared. No script show is called here: the shows follow from the caching.
        FramesUntil(() => Count(Closed) == 2);

        Assert.Equal(2, Count(Cached));
        Assert.Equal(2, Count("<Vorla Log>...expressRewardAd show"));
        Assert.DoesNotContain(LoadFirst, Lines);
    }

    [Theory]
    // The default media extra, and a caller's own; the video is always muted and asked at 1080 x 1920.
    [InlineData(null, "media extra 'media_extra'")]
    [InlineData("extra-9", "media extra 'extra-9'")]
    public void The_ad_unit_carries_the_callers_values(string? mediaExtra, string expected)
    {
        // Never delivered: nothing of this load may reach a later test.
        AdSdk.Initialize("app-1", debug: true, options: Quick with { LoadDelay = TimeSpan.FromHours(1) });
        var ads = new MyRewardAds();

        // Two calls are needed because a null argument would be passed on as null; the default
        // applies only when the argument is left out.
        if (mediaExtra is null)
        {
            ads.LoadRewardAd("unit-7", false, "u1", "gold", 5);
        }
        else
        {
            ads.LoadRewardAd("unit-7", false, "u1", "gold", 5, mediaExtra);
        }

        // The request is read from the SDK's debug trace, which is why debug is on. Single also
        // proves that one load call makes one request.
        string request = sink.Lines.Select(l => l.Message).Single(m => m.StartsWith("[AdSdk] load requested", StringComparison.Ordinal));
        Assert.Equal(
            "[AdSdk] load requested: code id 'unit-7', image 1080x1920, reward 5 'gold', user 'u1', " + expected + ", express False, muted True",
            request);
    }

    [Fact]
    public void Without_an_ad_manager_the_load_throws_and_the_next_one_asks_the_sdk_again()
    {
        var ads = new MyRewardAds();

        // The SDK was not initialized, so there is no manager to ask. The same object loads
        // successfully further down, which shows that the failed lookup is not remembered.
        var e = Assert.Throws<InvalidOperationException>(() => Load(ads));
        Assert.Contains("no ad manager", e.Message);

        AdSdk.Initialize("app-1", options: Quick);
        Load(ads);
        FramesUntil(() => Lines.Contains(Closed));
    }

    [Fact]
    public void A_failed_load_logs_an_error_and_leaves_the_flag_alone()
    {
        AdSdk.Initialize("app-1", options: Quick with { Fill = false });

        Load(new MyRewardAds());
        FramesUntil(() => Lines.Length > 0);
        // A few more frames give a second line the chance to turn up, which the Single below would
        // catch.
        FrameStepper.Frames(clock, 3);

        var line = Assert.Single(sink.Lines, l => l.Message.Contains("Vorla Log"));
        Assert.Equal(LogType.Error, line.Type);
        Assert.Equal($"<Vorla Log>...OnRewardVideoAdLoadError-- code : {AdManager.ErrorNoFill}--message : no ad to fill the request", line.Message);
        Assert.False(MyRewardAds.RewardVideoAdLoadSuccess);
    }

    [Fact]
    public void Instance_is_one_object_for_all_threads_and_new_gives_another()
    {
        var seen = new ConcurrentBag<MyRewardAds>();
        using var start = new ManualResetEventSlim();
        // The threads block on one event until all have been started, so that their first reads of
        // Instance overlap as closely as possible.
        Thread[] threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            // A thread that misses the start still asks, only later: the test then proves less, never fails wrongly.
            start.Wait(Wait.Timeout);
            seen.Add(MyRewardAds.Instance);
        })).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }

        start.Set();
        foreach (Thread t in threads)
        {
            Assert.True(t.Join(Wait.Timeout), "a thread did not get the instance");
        }

        Assert.Single(seen.Distinct());
        Assert.Same(MyRewardAds.Instance, seen.First());
        // The constructor stays usable beside the shared object and does not replace or return it.
        Assert.NotSame(MyRewardAds.Instance, new MyRewardAds());
    }

    /// <summary>
    /// Each row holds a label, the call, the expected level, the expected lines and the flag
    /// afterwards. The flag starts as true, so true in the last column means the callback left it
    /// alone. A null error message is written as empty text, and OnAdShow with no ad behind it
    /// writes a second line with empty values.
    /// </summary>
    public static TheoryData<string, Action<RewardVideoLoadCallback, RewardVideoInteractionCallback>, LogType, string[], bool> Callbacks => new()
    {
        { "OnError", (l, _) => l.OnError(-3, "bad unit"), LogType.Error, ["<Vorla Log>...OnRewardVideoAdLoadError-- code : -3--message : bad unit"], true },
        { "OnError null", (l, _) => l.OnError(7, null!), LogType.Error, ["<Vorla Log>...OnRewardVideoAdLoadError-- code : 7--message : "], true },
        { "OnRewardVideoAdLoad", (l, _) => l.OnRewardVideoAdLoad(null!), LogType.Log, ["<Vorla Log>...OnRewardVideoAdLoad"], true },
        { "OnViewRenderFail", (_, i) => i.OnViewRenderFail(12, "no view"), LogType.Log, ["<Vorla Log>...code : 12--message = no view"], true },
        { "OnAdShow", (_, i) => i.OnAdShow(), LogType.Log, ["<Vorla Log>...expressRewardAd show", "<Vorla Log>..., ecpm:,  ritID:,  adnName:"], false },
        { "OnAdVideoBarClick", (_, i) => i.OnAdVideoBarClick(), LogType.Log, ["<Vorla Log>...expressRewardAd bar click"], true },
        { "OnAdClose", (_, i) => i.OnAdClose(), LogType.Log, [Closed], false },
        { "OnVideoComplete", (_, i) => i.OnVideoComplete(), LogType.Log, ["<Vorla Log>...expressRewardAd complete"], true },
        { "OnVideoError", (_, i) => i.OnVideoError(500, "decode"), LogType.Error, [" < Vorla Log > ...play error code:500,errMsg:decode"], true },
        { "OnRewardVerify true", (_, i) => i.OnRewardVerify(true), LogType.Log, ["<Vorla Log>...verify:True"], true },
        { "OnRewardVerify false", (_, i) => i.OnRewardVerify(false), LogType.Log, ["<Vorla Log>...verify:False"], true },
        { "OnRewardVerifyFail", (_, i) => i.OnRewardVerifyFail(), LogType.Log, ["<Vorla Log>...OnRewardVerifyFail"], true },
        { "OnSkippedVideo", (_, i) => i.OnSkippedVideo(), LogType.Log, ["<Vorla Log>...expressrewardAd OnSkippedVideo for Android"], true },
        { "OnWaterfallRitFillFail", (_, i) => i.OnWaterfallRitFillFail("rit 3 empty"), LogType.Log, ["<Vorla Log>...fillFailMessageInfo:rit 3 empty"], true },
        { "OnAdShowFailed", (_, i) => i.OnAdShowFailed(40025, "not ready"), LogType.Log, ["<Vorla Log>...OnAdShowFailed Errcode:40025, errMsg:not ready"], true },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_callback_writes_its_text_at_its_level_and_only_show_and_close_clear_the_flag(
        string name, Action<RewardVideoLoadCallback, RewardVideoInteractionCallback> call, LogType level, string[] expected, bool flagAfter)
    {
        // The label serves to tell the rows apart in the test output; the discard marks it as
        // unused on purpose.
        _ = name;
        var owner = new MyRewardAds();
        // Both listeners share one owner and are held by their callback base types, the way the
        // SDK calls them.
        RewardVideoLoadCallback load = new MyRewardAds.RewardVideoAdListener(owner);
        RewardVideoInteractionCallback show = new MyRewardAds.RewardAdInteractionListener(owner);
        // Starting from true makes clearing visible; from false, a cleared flag and an untouched
        // one would look the same.
        MyRewardAds.RewardVideoAdLoadSuccess = true;

        call(load, show);

        Assert.Equal(expected, Lines);
        // Looks at the whole sink and not just the service's lines: no SDK runs here, so anything
        // else written at another level would fail too.
        Assert.All(sink.Lines, l => Assert.Equal(level, l.Type));
        Assert.Equal(flagAfter, MyRewardAds.RewardVideoAdLoadSuccess);
    }

    private sealed class ThreadSink : ILogSink
    {
        /// <summary>
        /// Takes writes from the SDK's thread and the main thread without a lock, and keeps them in
        /// order of arrival for the order checks.
        /// </summary>
        private readonly ConcurrentQueue<(LogType Type, string Message, int Thread)> lines = new();

        /// <summary>
        /// Copies the queue at each read, so a test can go through the result while the SDK's
        /// thread goes on writing.
        /// </summary>
        public (LogType Type, string Message, int Thread)[] Lines => [.. lines];

        /// <summary>
        /// The thread must be noted here, during the write; by the time a test reads the line, the
        /// writer's identity is gone.
        /// </summary>
        public void Write(LogType type, string message, string stackTrace) => lines.Enqueue((type, message, Environment.CurrentManagedThreadId));
    }
}
