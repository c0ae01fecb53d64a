// The round's head-up display: score, seconds left, lives, the pause button, the "+10" that rises from a catch,
// the red flash of a bomb, the banner at the start and the end, and the pause menu.
var G = clr.Gale;
var TW = clr.Gale.Tweening;
var ui = require('./ui');
var palette = require('./palette');
var assets = require('./assets');
var consts = require('./consts');
var Ease = consts.Ease;

/**
 * The row holds at most this many hearts: setLives compares each index with the lives given, so
 * seven lives still show as five.
 */
var MAX_HEARTS = 5;

// `actions`: pause(), resume(), quit().
function Hud(actions) {
    var s = ui.screen('Hud', 10, null);
    this.screen = s;
    var root = s.root;

    // The flash starts with zero alpha and stays active; flashRed only changes its colour, never
    // its visibility.
    this.flash = ui.image(s.go, 'Flash', null, palette.color('red', 0));
    ui.rectOf(this.flash.GameObject).StretchToParent(0, 0, 0, 0);
    this.flash.GameObject.Transform.SetAsFirstSibling();

    ui.block(root, 'ScoreBack', 250, 18, 270, 60, palette.color('ink', 0.72));
    this.score = ui.label(root, 'HudScore', 250, 18, 270, 60, '', 30, 'text');
    // Places the label by the middle of the same box: 250 + 270 / 2 = 385 and 18 + 60 / 2 = 48.
    // The time label and the banner are placed the same way, and all three are scaled later.
    ui.centred(this.score.GameObject, 385, 48, 270, 60);
    ui.block(root, 'TimeBack', 545, 18, 190, 60, palette.color('ink', 0.72));
    this.time = ui.label(root, 'HudTime', 545, 18, 190, 60, '', 30, 'text');
    ui.centred(this.time.GameObject, 640, 48, 190, 60);
    ui.block(root, 'LivesBack', 760, 18, 290, 60, palette.color('ink', 0.72));
    this.hearts = [];
    for (var i = 0; i < MAX_HEARTS; i++) {
        var heart = ui.image(root, 'Heart' + (i + 1), assets.sprite('heart'), null);
        // Centres are 53 apart: 798 for the first heart and 798 + 4 * 53 = 1010 for the fifth,
        // whose right edge at 1032 stays inside the backing that ends at 1050.
        ui.centred(heart.GameObject, 798 + i * 53, 48, 44, 44);
        this.hearts.push(heart);
    }

    this.pauseButton = ui.button(root, 'PauseButton', 1150, 18, 112, 60, 'Ⅱ 暂停', 'row', actions.pause, 26);

    this.hint = ui.label(root, 'Hint', 340, 672, 600, 36, '← → 键或鼠标移动篮子, P 键暂停', 22, 'text');
    this.banner = ui.label(root, 'Banner', 240, 250, 800, 120, '', 80, 'gold');
    ui.centred(this.banner.GameObject, 640, 310, 800, 120);
    this.floaters = ui.node(root, 'Floaters');
    // Covers the whole design area from its corner, so that rise can use design coordinates for
    // the labels it puts in here.
    ui.at(this.floaters, 0, 0, ui.DESIGN_WIDTH, ui.DESIGN_HEIGHT);

    var menu = ui.screen('PauseMenu', 30, palette.color('ink', 0.6));
    this.menu = menu;
    var box = ui.panel(menu.root, 'Panel', 440, 200, 400, 320).GameObject;
    ui.label(box, 'Title', 0, 30, 400, 56, '<b>已暂停</b>', 40, 'gold');
    ui.button(box, 'ResumeButton', 60, 110, 280, 70, '继续', 'green', actions.resume, 30);
    ui.button(box, 'QuitButton', 60, 210, 280, 70, '返回大厅', 'row', actions.quit, 30);
    menu.go.SetActive(false);
    s.go.SetActive(false);
}

// The pause menu is a screen of its own, so hiding the display has to close it as well. Showing
// the display leaves the menu as it was.
Hud.prototype.show = function (visible) {
    this.screen.go.SetActive(visible);
    if (!visible) {
        this.menu.go.SetActive(false);
    }
};

Hud.prototype.showMenu = function (visible) {
    this.menu.go.SetActive(visible);
};

Hud.prototype.setScore = function (score, punch) {
    this.score.Text = palette.tint('muted', '得分 ') + '<b>' + score + '</b>';
    if (punch) {
        var t = this.score.GameObject.Transform;
        // A second catch may come while the last punch still runs. Stopping it and going back to
        // scale one keeps the punches from adding up; SetTarget below ties the sequence to the
        // transform this call looks for.
        TW.Tweens.Kill(t);
        t.LocalScale = G.Vector2.One;
        TW.Tweens.Sequence()
            .Append(TW.TransformTweens.ScaleTo(t, ui.v2(1.3, 1.3), 0.07))
            .Append(TW.TransformTweens.ScaleTo(t, G.Vector2.One, 0.18).SetEase(Ease.OutBack))
            .SetTarget(t);
    }
};

Hud.prototype.setTime = function (seconds) {
    var urgent = seconds <= 5;
    this.time.Text = (urgent ? palette.tint('#ff8a80', '<b>' + seconds + '</b>') : '<b>' + seconds + '</b>') + palette.tint('muted', ' 秒');
    // Zero is shown in the urgent colour but does not pulse. From 5 to 1 the pulse takes two loops
    // of 0.12 s, out and back, well within the second before the next change.
    if (urgent && seconds > 0) {
        var t = this.time.GameObject.Transform;
        TW.Tweens.Kill(t);
        t.LocalScale = G.Vector2.One;
        TW.TransformTweens.ScaleTo(t, ui.v2(1.25, 1.25), 0.12).SetLoops(2, consts.LoopType.Yoyo).SetTarget(t);
    }
};

// Shows `lives` hearts; a heart that is lost shrinks away.
Hud.prototype.setLives = function (lives, animate) {
    // Going from three lives to two with `animate` shrinks only the heart at index 2: the first
    // two stay, and the last two are already inactive, so they take the plain branch.
    this.hearts.forEach(function (heart, i) {
        var t = heart.GameObject.Transform;
        var shown = i < lives;
        var wasShown = heart.GameObject.ActiveSelf;
        // Stops a shrink still under way, which would otherwise go on scaling a heart that is
        // being shown again.
        TW.Tweens.Kill(t);
        if (shown) {
            heart.GameObject.SetActive(true);
            // A heart that shrank away was left at scale zero, so making it active is not enough
            // to bring it back.
            t.LocalScale = G.Vector2.One;
        } else if (wasShown && animate) {
            TW.TransformTweens.ScaleTo(t, G.Vector2.Zero, 0.35).SetEase(Ease.InBack)
                .OnComplete(function () { heart.GameObject.SetActive(false); });
        } else {
            heart.GameObject.SetActive(false);
        }
    });
};

Hud.prototype.flashRed = function () {
    var flash = this.flash;
    // A second bomb during the fade starts the flash afresh from 0.45 instead of leaving two fades
    // to fight over one colour.
    TW.Tweens.Kill(flash);
    flash.Color = palette.color('red', 0.45);
    TW.UiTweens.FadeTo(flash, 0, 0.45).SetEase(Ease.OutQuad);
};

// A "+10" rising from the screen point (x, y).
Hud.prototype.rise = function (text, colour, screenX, screenY) {
    // Turns screen pixels into design units around the centre: at a scale of 1.5, a point 300
    // pixels right of the screen's centre lands 200 units right of the design's centre.
    var s = ui.fitScale();
    var x = (screenX - G.Screen.Width / 2) / s + ui.DESIGN_WIDTH / 2;
    var y = (screenY - G.Screen.Height / 2) / s + ui.DESIGN_HEIGHT / 2;
    var label = ui.label(this.floaters, 'Floater', 0, 0, 160, 44, '<b>' + text + '</b>', 32, colour);
    ui.centred(label.GameObject, x, y - 30, 160, 44);
    var rt = ui.rectOf(label.GameObject);
    // The label starts at y - 30 and ends at y - 110, so it climbs 80 units.
    TW.UiTweens.AnchorMoveTo(rt, ui.v2(x, y - 110), 0.7).SetEase(Ease.OutCubic);
    // The fade owns the label's end and destroys it. It lasts as long as the move, 0.7 s; a longer
    // move would lose its object on the way.
    TW.UiTweens.FadeTo(label, 0, 0.7).SetEase(Ease.InQuad).OnComplete(function () {
        G.EngineObject.Destroy(label.GameObject);
    });
};

// A big word in the middle that pops in and, after `seconds`, fades out; `done` runs then.
Hud.prototype.announce = function (text, seconds, done) {
    var banner = this.banner;
    var t = banner.GameObject.Transform;
    TW.Tweens.Kill(t);
    TW.Tweens.Kill(banner);
    banner.Text = '<b>' + text + '</b>';
    // The last announcement faded the banner to nothing, so its colour has to be restored before
    // the new word can be seen.
    banner.Color = palette.color('gold');
    t.LocalScale = ui.v2(0.3, 0.3);
    // `done` comes after the pop, the wait and the fade: with 0.9 seconds that is 0.35 + 0.9 + 0.3
    // = 1.55 s. The wait does not ignore the time scale, as Notices.say does.
    TW.Tweens.Sequence()
        .Append(TW.TransformTweens.ScaleTo(t, G.Vector2.One, 0.35).SetEase(Ease.OutBack))
        .AppendInterval(seconds)
        .Append(TW.UiTweens.FadeTo(banner, 0, 0.3))
        .AppendCallback(function () {
            if (done) {
                done();
            }
        })
        .SetTarget(t);
};

Hud.prototype.fadeHint = function () {
    // Brings back the full colour that an earlier round's fade took away; the hint then stays for
    // 4 s before it goes.
    this.hint.Color = palette.color('text');
    TW.Tweens.Kill(this.hint);
    TW.Tweens.Sequence().AppendInterval(4).Append(TW.UiTweens.FadeTo(this.hint, 0, 0.6)).SetTarget(this.hint);
};

module.exports = { Hud: Hud };
