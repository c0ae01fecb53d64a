// The lobby: the title, the player's name, "开始游戏", the rewarded video, who is online and the leaderboard.
var UI = clr.Gale.UI;
var ui = require('./ui');
var palette = require('./palette');
var assets = require('./assets');
var profile = require('./profile');
var consts = require('./consts');
var BoardView = require('./board').BoardView;
var TextAnchor = consts.TextAnchor;

/**
 * Keyed by the step given to setAdStep. A step without an entry here changes nothing on the
 * button.
 */
var AD_CAPTIONS = {
    loading: '正在加载广告...',
    showing: '广告播放中...',
    playing: '广告播放中...',
    verified: '广告播放中...',
};

// `actions`: start(name), watchAd(name); both called with the name in the field.
function Lobby(edition, actions) {
    var self = this;
    var s = ui.screen('Lobby', 0, palette.color('ink', 0.12));
    this.screen = s;
    var root = s.root;

    ui.centred(ui.image(root, 'Logo', assets.sprite('logo')).GameObject, 640, 86, 256, 96);
    ui.label(root, 'Title', 340, 138, 600, 66, '<b>接星星</b>', 60, 'gold');
    ui.label(root, 'Subtitle', 340, 206, 600, 34, '接住星星和宝石, 躲开炸弹!', 24, 'text');

    // The player's side.
    var side = ui.panel(root, 'PlayerPanel', 170, 262, 440, 398).GameObject;
    ui.label(side, 'NameLabel', 30, 20, 380, 32, '你的名字', 24, 'muted', TextAnchor.MiddleLeft);
    ui.block(side, 'NameFrame', 28, 56, 384, 62, palette.color('gold'));
    var field = ui.at(ui.node(side, 'NameInput'), 32, 60, 376, 54).AddComponent(UI.UiInputField);
    field.FontSize = 28;
    // The same limit that profile.setName cuts to, so the field cannot hold more than is
    // remembered.
    field.MaxLength = profile.MAX_NAME;
    field.Placeholder = '输入你的名字';
    // Filled before the change handler is attached, so loading the remembered name does not write
    // it straight back.
    field.Text = profile.name();
    field.Color = palette.color('#fdfdff');
    field.TextColor = palette.color('ink');
    // Saves at each change, so the name is kept even if no round is started. The stored copy is
    // trimmed while the field keeps its spaces, which is why name() trims again.
    field.add_ValueChanged(function (text) {
        profile.setName(text);
    });
    field.add_Submitted(function () {
        // Submitting the field bypasses the button, so it checks the button's own state: while
        // setReady(false) or setOffline has locked it, nothing starts.
        if (self.startButton.button.Interactable) {
            actions.start(self.name());
        }
    });
    this.field = field;

    // The name is read at the click, not when the button is built, so the latest typing counts.
    this.startButton = ui.button(side, 'StartButton', 30, 140, 380, 78, '开始游戏', 'green', function () {
        actions.start(self.name());
    }, 36);
    this.adButton = ui.button(side, 'AdButton', 30, 236, 380, 62, '看视频领取奖励', 'orange', function () {
        actions.watchAd(self.name());
    }, 26);
    ui.at(ui.image(this.adButton.go, 'Icon', assets.sprite('play'), null).GameObject, 18, 13, 34, 34);
    // Moves the caption clear of the icon, which ends at 18 + 34 = 52; the caption begins at 60.
    ui.at(this.adButton.label.GameObject, 60, 0, 300, 58);
    this.bonusHeart = ui.image(side, 'BonusHeart', assets.sprite('heart'), null);
    ui.at(this.bonusHeart.GameObject, 30, 307, 28, 28);
    this.bonusText = ui.label(side, 'BonusText', 66, 304, 344, 34, '', 22, 'muted', TextAnchor.MiddleLeft);
    ui.block(side, 'OnlineDot', 36, 356, 14, 14, palette.color('#66e08a'));
    this.onlineText = ui.label(side, 'OnlineText', 62, 346, 348, 34, '在线玩家: -', 22, 'text', TextAnchor.MiddleLeft);

    // The leaderboard's side.
    var board = ui.panel(root, 'BoardPanel', 670, 262, 440, 398).GameObject;
    ui.label(board, 'BoardTitle', 0, 16, 440, 42, '<b>排行榜</b>', 30, 'gold');
    this.board = new BoardView(board, 'Board', 24, 70, 392, 5, 46, 8);
    this.bestText = ui.label(board, 'LobbyBest', 24, 344, 392, 34, '', 22, 'muted');

    this.status = ui.label(root, 'StatusText', 400, 676, 480, 32, '正在连接服务器...', 20, 'text');
    ui.label(root, 'EditionText', 900, 676, 364, 32, edition.label, 18, 'muted', TextAnchor.MiddleRight);

    // Gives the lobby its first state: setBonus sets the video button's caption and whether it can
    // be pressed, and the start button stays locked until setReady(true).
    this.setBonus(profile.bonusLives());
    this.setAdStep(null);
    this.setReady(false);
}

// Spaces alone count as empty and give the default name, which is only returned and never stored
// or put in the field.
Lobby.prototype.name = function () {
    var typed = String(this.field.Text).trim();
    return typed.length > 0 ? typed : '玩家';
};

Lobby.prototype.show = function (visible) {
    this.screen.go.SetActive(visible);
    if (!visible) {
        // Takes the focus from the hidden field, since the round reads letter keys such as A, D
        // and P.
        this.field.Blur();
    }
};

// Together with setOffline this decides whether a round can start. Both setReady(false) and
// setOffline lock the button; only the status text tells connecting from not connected.
Lobby.prototype.setReady = function (ready) {
    this.startButton.button.Interactable = ready;
    this.status.Text = ready ? palette.tint('#9cf0b4', '已连接服务器') : '正在连接服务器...';
};

Lobby.prototype.setOffline = function () {
    this.startButton.button.Interactable = false;
    this.status.Text = palette.tint('#ff8a80', '未连接服务器');
};

Lobby.prototype.setOnline = function (count) {
    this.onlineText.Text = '在线玩家: ' + palette.tint('gold', '<b>' + count + '</b>');
};

// A best of zero counts as no result yet and leaves the line empty.
Lobby.prototype.setBoard = function (entries, mine, best) {
    this.board.show(entries, mine);
    this.bestText.Text = best > 0 ? '你的最佳: ' + palette.tint('gold', '<b>' + best + '</b>') : '';
};

Lobby.prototype.setBonus = function (lives) {
    this.bonusHeart.GameObject.SetActive(lives > 0);
    // Without the heart the text moves left into its place and widens, so its right edge stays
    // put: 66 + 344 and 30 + 380 both give 410.
    ui.at(this.bonusText.GameObject, lives > 0 ? 66 : 30, 304, lives > 0 ? 344 : 380, 34);
    this.bonusText.Text = lives > 0
        ? palette.tint('gold', '<b>下一局额外生命 +' + lives + '</b>')
        : '看完视频, 下一局多一条命';
    // Only one reward can wait at a time: the button opens again once the count is back to exactly
    // the number 0.
    this.adButton.button.Interactable = lives === 0;
    ui.setCaption(this.adButton, lives === 0 ? '看视频领取奖励' : '奖励已领取');
};

// The rewarded video's progress on its button; null when no video is under way.
Lobby.prototype.setAdStep = function (step) {
    var caption = step && AD_CAPTIONS[step];
    if (caption) {
        ui.setCaption(this.adButton, caption);
        this.adButton.button.Interactable = false;
    }
};

module.exports = { Lobby: Lobby };
