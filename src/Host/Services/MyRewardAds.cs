using System.Globalization;
using Gale;

/// <summary>
/// The rewarded-video service: asks the ad-mediation SDK to load a rewarded video for an ad unit and shows it as
/// soon as the SDK has it cached. Nothing is reported back to the caller; every SDK callback is written to the log.
/// </summary>
public partial class MyRewardAds
{
    private const string Tag = "<Vorla Log>...";

    private static readonly object locker = new();
    private static volatile MyRewardAds? instance;
    private AdManager? mAdManager;

    // Set and cleared on the main thread, cleared by show callbacks on the SDK's thread: a volatile bool makes
    // every read and write one atomic, ordered access.
    private static volatile bool rewardVideoAdLoadSuccess;

    public MyRewardAds()
    {
    }

    public static MyRewardAds Instance
    {
        get
        {
            MyRewardAds? current = instance;
            if (current is null)
            {
                lock (locker)
                {
                    current = instance;
                    if (current is null)
                    {
                        current = new MyRewardAds();
                        instance = current;
                    }
                }
            }

            return current;
        }
    }

    /// <summary>
    /// Starts loading a rewarded video for the ad unit; the video is shown as soon as the SDK reports it cached.
    /// Throws when the SDK hands out no ad manager, before anything is loaded.
    /// </summary>
    public void LoadRewardAd(string? unitID, bool getExpress, string? userid, string? rewardName, int rewardAmount, string? mediaExtra = "media_extra")
    {
        AdSlotBuilder builder = new AdSlotBuilder()
            .SetCodeId(unitID)
            .SetImageAcceptedSize(1080, 1920)
            .SetRewardName(rewardName)
            .SetRewardAmount(rewardAmount)
            .SetUserId(userid)
            .SetMediaExtra(mediaExtra)
            .SetExpressIfPossible(getExpress);
        AdSlot slot = builder.SetRewardVideoOption(getRewardVideoOption(true)).Build();

        // getRewardVideoOption has fetched the manager (or thrown).
        mAdManager!.LoadRewardVideo(slot, new RewardVideoAdListener(this));
    }

    /// <summary>Shows the cached video, or logs that one has to be loaded first.</summary>
    public void ShowRewardAd()
    {
        AdManager? manager = null;
        if (!rewardVideoAdLoadSuccess || (manager = AdSdk.GetAdManager()) is null || !manager.IsRewardVideoReady())
        {
            Log.Info(Tag + "请先加载广告或等广告加载完成");
            return;
        }

        manager.ShowRewardVideo(new RewardAdInteractionListener(this));
        rewardVideoAdLoadSuccess = false;
    }

    internal RewardVideoOption getRewardVideoOption(bool muted)
    {
        // Stored only once the SDK has one, so that a call before its set-up asks again next time.
        mAdManager ??= AdSdk.GetAdManager()
            ?? throw new InvalidOperationException("the ad-mediation SDK has no ad manager; it is not initialised");
        return mAdManager.GetRewardVideoOption(muted);
    }

    /// <summary>The ready flag shared by all instances.</summary>
    internal static bool RewardVideoAdLoadSuccess
    {
        get => rewardVideoAdLoadSuccess;
        set => rewardVideoAdLoadSuccess = value;
    }

    /// <summary>Forgets the singleton and clears the ready flag, so that each test starts from class initialisation.</summary>
    internal static void ResetForTests()
    {
        lock (locker)
        {
            instance = null;
            rewardVideoAdLoadSuccess = false;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
