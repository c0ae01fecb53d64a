// The rewarded video behind "看视频领取奖励". The host's rewarded-video service reports nothing back: it loads,
// shows the video as soon as it is cached and writes every step of the ad SDK to the log. So the game follows the
// log: the load steps arrive on the main thread, the video's own (shown, reward verified, closed) come from the
// SDK's thread and reach the scripts a frame later. A reward counts only when the SDK verifies it.
var Log = clr.Gale.Log;

var TAG = '<Vorla Log>...';
var UNIT = 'vudo-reward-life';

// Log texts of the service, as its design fixes them, and what each means for the request under way.
var STEPS = [
    { text: TAG + 'OnRewardVideoCached', step: 'showing' },
    { text: TAG + 'expressRewardAd show', step: 'playing' },
    { text: TAG + 'verify:True', step: 'verified' },
    { text: TAG + 'expressRewardAd close', step: 'closed' },
    { prefix: TAG + 'OnRewardVideoAdLoadError', step: 'failed' },
    { prefix: TAG + 'OnAdShowFailed', step: 'failed' },
    { prefix: ' < Vorla Log > ...play error', step: 'failed' },
    { text: TAG + '请先加载广告或等广告加载完成', step: 'failed' },
];

function stepOf(text) {
    for (var i = 0; i < STEPS.length; i++) {
        var s = STEPS[i];
        if (s.text === text || (s.prefix && text.indexOf(s.prefix) === 0)) {
            return s.step;
        }
    }

    return null;
}

// `onStep(step)` hears 'loading', 'showing', 'playing', 'verified', 'closed' and 'failed' for the request under way.
function RewardedVideo(onStep) {
    var self = this;
    this.busy = false;
    this.onStep = onStep;
    var hear = function (text) {
        var step = self.busy ? stepOf(text) : null;
        if (step !== null) {
            if (step === 'closed' || step === 'failed') {
                self.busy = false;
            }

            self.onStep(step);
        }
    };
    Log.add_MessageReceived(hear);
    Log.add_BackgroundMessageReceived(hear);
}

RewardedVideo.prototype.request = function (playerName) {
    if (this.busy) {
        return;
    }

    this.busy = true;
    this.onStep('loading');
    try {
        clr.MyRewardAds.Instance.LoadRewardAd(UNIT, true, playerName, '额外生命', 1);
    } catch (e) {
        console.warn('ads: no rewarded video: ' + e.message);
        this.busy = false;
        this.onStep('failed');
    }
};

module.exports = { RewardedVideo: RewardedVideo };
