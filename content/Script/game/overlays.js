// What lies over every screen: the lost connection with its reconnect button, the rewarded video while it plays,
// and short notices.
var G = clr.Gale;
var TW = clr.Gale.Tweening;
var ui = require('./ui');
var palette = require('./palette');
var assets = require('./assets');
var consts = require('./consts');

// `reconnect()` is called by the button.
function ConnectionLost(reconnect) {
    var self = this;
    var s = ui.screen('ConnectionLost', 50, palette.color('ink', 0.72));
    this.screen = s;
    var box = ui.panel(s.root, 'Panel', 390, 220, 500, 280).GameObject;
    this.title = ui.label(box, 'Title', 0, 28, 500, 44, '', 32, 'gold');
    this.reason = ui.label(box, 'LostReason', 20, 80, 460, 60, '', 22, 'muted');
    this.button = ui.button(box, 'ReconnectButton', 110, 170, 280, 70, '重新连接', 'orange', function () {
        // Locks the button before the call, so a second press cannot start another attempt. The
        // order matters too: if `reconnect` failed at once and called show, locking afterwards
        // would undo the unlocking done there.
        self.setTrying(true);
        reconnect();
    }, 30);
    s.go.SetActive(false);
}

// `connected`: whether the connection had been up; `reason` says what ended it.
ConnectionLost.prototype.show = function (connected, reason) {
    this.title.Text = '<b>' + (connected ? '与服务器的连接已断开' : '无法连接到服务器') + '</b>';
    // The reason is joined into a sentence as it is, so it should be a short phrase without
    // closing punctuation.
    this.reason.Text = reason + ', 请检查网络后重新连接';
    // Also serves a failed retry: the screen is already up, and this makes the button usable
    // again.
    this.setTrying(false);
    this.screen.go.SetActive(true);
};

ConnectionLost.prototype.hide = function () {
    // Leaves the button as it was, perhaps still locked; the next show resets it.
    this.screen.go.SetActive(false);
};

ConnectionLost.prototype.setTrying = function (trying) {
    this.button.button.Interactable = !trying;
    ui.setCaption(this.button, trying ? '正在重新连接...' : '重新连接');
};

function AdPlaying() {
    var s = ui.screen('AdPlaying', 40, palette.color('#05070f', 0.86));
    this.screen = s;
    this.icon = ui.image(s.root, 'PlayIcon', assets.sprite('play'), null);
    ui.centred(this.icon.GameObject, 640, 300, 128, 128);
    ui.label(s.root, 'Title', 340, 390, 600, 48, '<b>广告播放中...</b>', 32, 'text');
    ui.label(s.root, 'Hint', 340, 444, 600, 34, '看完即可获得一条额外生命', 22, 'muted');
    s.go.SetActive(false);
}

AdPlaying.prototype.show = function (visible) {
    // Repeated calls with the same state return here, so the pulse is not restarted each time. The
    // comparison is strict, so `visible` must be a real boolean.
    if (this.screen.go.ActiveSelf === visible) {
        return;
    }

    this.screen.go.SetActive(visible);
    var t = this.icon.GameObject.Transform;
    // Ends the pulse, which loops without end, before the icon is hidden or a new pulse begins;
    // the scale is then reset because the pulse may stop at any size.
    TW.Tweens.Kill(t);
    t.LocalScale = G.Vector2.One;
    if (visible) {
        TW.TransformTweens.ScaleTo(t, ui.v2(1.15, 1.15), 0.45).SetEase(consts.Ease.InOutSine).SetLoops(-1, consts.LoopType.Yoyo);
    }
};

function Notices() {
    var s = ui.screen('Notices', 60, null);
    // The text is a child of this block, so switching the block off hides both, but each needs its
    // own fade in say.
    this.back = ui.block(s.root, 'Notice', 390, 660, 500, 52, palette.color('ink', 0.92));
    this.text = ui.label(this.back.GameObject, 'Text', 10, 0, 480, 52, '', 24, 'text');
    this.back.GameObject.SetActive(false);
}

// Shows `text` for a few seconds, on real time, so that a paused round does not hold it.
Notices.prototype.say = function (text) {
    var back = this.back;
    var label = this.text;
    // Notices do not queue: a new one replaces the text at once and starts its full time over. The
    // old sequence has to stop first, or its last step would hide the new notice early.
    TW.Tweens.Kill(back);
    TW.Tweens.Kill(label);
    back.GameObject.SetActive(true);
    // Both colours were faded to zero alpha by the last notice and must be set again.
    back.Color = palette.color('ink', 0.9);
    label.Color = palette.color('text');
    label.Text = text;
    // Stays for 2.2 s, then both fades run side by side through Join, so the block is switched off
    // after 2.6 s.
    TW.Tweens.Sequence()
        .AppendInterval(2.2)
        .Append(TW.UiTweens.FadeTo(back, 0, 0.4))
        .Join(TW.UiTweens.FadeTo(label, 0, 0.4))
        .AppendCallback(function () { back.GameObject.SetActive(false); })
        .SetIgnoreTimeScale(true)
        .SetTarget(back);
};

module.exports = { ConnectionLost: ConnectionLost, AdPlaying: AdPlaying, Notices: Notices };
