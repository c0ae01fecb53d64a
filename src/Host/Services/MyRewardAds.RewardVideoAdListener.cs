/*
 * Turns the SDK's report of a cached video into an immediate show, while load errors and the plain
 * load event are only logged.
 */
using Gale;

public partial class MyRewardAds
{
    /// <summary>Hears one load; the SDK calls it on the main thread.</summary>
    internal sealed class RewardVideoAdListener(MyRewardAds ad) : RewardVideoLoadCallback
    {
        private readonly MyRewardAds ad = ad;

        public void OnError(int code, string message)
            => Log.Error(Tag + "OnRewardVideoAdLoadError-- code : " + Number(code) + "--message : " + message);

        public void OnRewardVideoAdLoad(RewardVideoAd ad) => Log.Info(Tag + "OnRewardVideoAdLoad");

        public void OnRewardVideoAdCached()
        {
            Log.Info(Tag + "OnRewardVideoCached");
            // ShowRewardAd returns early while this flag is false, so it must be set first.
            rewardVideoAdLoadSuccess = true;
            this.ad.ShowRewardAd();
        }
    }
}
