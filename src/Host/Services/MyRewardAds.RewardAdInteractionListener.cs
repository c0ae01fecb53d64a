using Gale;

public partial class MyRewardAds
{
    /// <summary>
    /// Hears one show. The SDK calls it on its own thread, so it touches no state but the atomic ready flag, and
    /// its lines do not reach the main-thread log event.
    /// </summary>
    internal sealed class RewardAdInteractionListener(MyRewardAds ad) : RewardVideoInteractionCallback
    {
        // The owner of the show; the callbacks need nothing of it beyond the shared flag.
#pragma warning disable IDE0052 // kept: the listener's field is part of its design
        private readonly MyRewardAds ad = ad;
#pragma warning restore IDE0052

        public void OnViewRenderFail(int code, string message)
            => Log.Info(Tag + "code : " + Number(code) + "--message = " + message);

        public void OnAdShow()
        {
            Log.Info(Tag + "expressRewardAd show");
            rewardVideoAdLoadSuccess = false;

            // Asked of the SDK, not of the owner's cached manager, which belongs to the main thread.
            AdManager? manager = AdSdk.GetAdManager();
            string ecpm = manager?.GetPreEcpm() ?? string.Empty;
            string ritId = manager?.GetAdNetworkRitId() ?? string.Empty;
            string adnName = manager?.GetAdNetworkPlatformName() ?? string.Empty;
            Log.Info(Tag + ", ecpm:" + ecpm + ",  ritID:" + ritId + ",  adnName:" + adnName);
        }

        public void OnAdVideoBarClick() => Log.Info(Tag + "expressRewardAd bar click");

        public void OnAdClose()
        {
            Log.Info(Tag + "expressRewardAd close");
            rewardVideoAdLoadSuccess = false;
        }

        public void OnVideoComplete() => Log.Info(Tag + "expressRewardAd complete");

        public void OnVideoError(int errCode, string errMsg)
            => Log.Error(" < Vorla Log > ...play error code:" + Number(errCode) + ",errMsg:" + errMsg);

        public void OnRewardVerify(bool rewardVerify) => Log.Info(Tag + "verify:" + (rewardVerify ? "True" : "False"));

        public void OnRewardVerifyFail() => Log.Info(Tag + "OnRewardVerifyFail");

        public void OnSkippedVideo() => Log.Info(Tag + "expressrewardAd OnSkippedVideo for Android");

        public void OnWaterfallRitFillFail(string fillFailMessageInfo) => Log.Info(Tag + "fillFailMessageInfo:" + fillFailMessageInfo);

        public void OnAdShowFailed(int errcode, string errorMsg)
            => Log.Info(Tag + "OnAdShowFailed Errcode:" + Number(errcode) + ", errMsg:" + errorMsg);
    }
}
