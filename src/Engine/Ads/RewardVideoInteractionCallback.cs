namespace Gale;

/// <summary>What the ad SDK reports about a show. Called on the SDK's own thread, never on the main thread.</summary>
public interface RewardVideoInteractionCallback
{
    void OnViewRenderFail(int code, string message);

    void OnAdShow();

    void OnAdVideoBarClick();

    void OnAdClose();

    void OnVideoComplete();

    void OnVideoError(int errCode, string errMsg);

    void OnRewardVerify(bool rewardVerify);

    void OnRewardVerifyFail();

    void OnSkippedVideo();

    void OnWaterfallRitFillFail(string fillFailMessageInfo);

    void OnAdShowFailed(int errcode, string errorMsg);
}
