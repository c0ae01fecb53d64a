// The result of a round: the score counting up, what was caught and missed, the rank the server gives it and
// the new leaderboard, with the way back to the lobby or into another round.
var G = clr.Gale;
var TW = clr.Gale.Tweening;
var ui = require('./ui');
var palette = require('./palette');
var consts = require('./consts');
var BoardView = require('./board').BoardView;

// `actions`: again(), lobby().
function Result(actions) {
    var s = ui.screen('Result', 20, palette.color('ink', 0.55));
    this.screen = s;
    var box = ui.panel(s.root, 'Panel', 290, 60, 700, 600).GameObject;
    this.title = ui.label(box, 'Title', 0, 18, 700, 50, '', 34, 'gold');
    this.score = ui.label(box, 'ResultScore', 0, 70, 700, 92, '', 84, 'text');
    this.stats = ui.label(box, 'StatsText', 0, 162, 700, 34, '', 24, 'muted');
    this.rank = ui.label(box, 'RankText', 0, 202, 700, 46, '', 32, 'gold');
    ui.centred(this.rank.GameObject, 350, 225, 700, 46);
    this.best = ui.label(box, 'ResultBest', 0, 248, 700, 32, '', 22, 'muted');
    ui.label(box, 'BoardTitle', 150, 288, 400, 30, '排行榜', 22, 'muted');
    this.board = new BoardView(box, 'Board', 150, 322, 400, 5, 34, 4);
    ui.button(box, 'AgainButton', 110, 524, 230, 64, '再来一局', 'green', actions.again, 30);
    ui.button(box, 'LobbyButton', 360, 524, 230, 64, '返回大厅', 'row', actions.lobby, 30);
    s.go.SetActive(false);
    this.shown = 0;
}

Result.prototype.show = function (outcome, name) {
    var self = this;
    this.screen.go.SetActive(true);
    this.title.Text = '<b>' + outcome.reason + '</b>';
    this.stats.Text = '接住 ' + outcome.caught + ' 个 · 漏掉 ' + outcome.missed + ' 个';
    this.rank.Text = palette.tint('muted', '正在提交成绩...');
    this.best.Text = '';
    this.board.show([], name);
    this.board.empty.GameObject.SetActive(false);
    this.shown = 0;
    this.setShown(0);
    var score = this.score;
    TW.Tweens.Kill(score);
    TW.Tweens.To(function () { return self.shown; }, function (v) { self.setShown(v); }, outcome.score, Math.min(1.2, 0.3 + outcome.score / 400))
        .SetEase(consts.Ease.OutCubic)
        .SetTarget(score);
};

Result.prototype.setShown = function (value) {
    this.shown = value;
    this.score.Text = '<b>' + Math.round(value) + '</b>';
};

Result.prototype.hide = function () {
    this.screen.go.SetActive(false);
};

// The server's answer to the submitted score: {rank, best, total, board}; `before` is the best before this round.
Result.prototype.setAnswer = function (answer, score, before, name) {
    this.rank.Text = '第 <b>' + answer.rank + '</b> 名' + palette.tint('muted', ' / 共 ' + answer.total + ' 名玩家');
    var record = score > before;
    this.best.Text = record ? palette.tint('gold', '<b>新纪录!</b>') + ' 你的最佳: ' + answer.best : '你的最佳: ' + answer.best;
    this.board.show(answer.board, name);
    var t = this.rank.GameObject.Transform;
    t.LocalScale = ui.v2(0.6, 0.6);
    TW.TransformTweens.ScaleTo(t, G.Vector2.One, 0.35).SetEase(consts.Ease.OutBack);
};

module.exports = { Result: Result };
