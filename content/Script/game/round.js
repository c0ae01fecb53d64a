// A round: stars, gems and bombs fall on the field; the basket, moved by the mouse or the arrow keys, catches
// them. Every falling item is a game object whose own script behaviour moves it and checks the catch; the round's
// controller spawns them, moves the basket and counts down the seconds on a repeating timer.
var G = clr.Gale;
var TW = clr.Gale.Tweening;
var assets = require('./assets');
var world = require('./world');
var consts = require('./consts');
var palette = require('./palette');
var Key = consts.Key;
var Ease = consts.Ease;

var BASKET_Y = world.GROUND - 22;
var BASKET_REACH = 62; // half the basket's width that still catches
var BASKET_SPEED = 900; // world units a second, by the keys
var BASKET_CHASE = 2400; // the fastest it follows the mouse
var FIELD_MARGIN = 64;
var ITEM_TOP = -40;

function lerp(a, b, t) {
    return a + (b - a) * Math.max(0, Math.min(1, t));
}

// `rules`: the config's round rules; `options` may add: lives, bonus lives, fill (keep this many items falling
// at once, as the benchmark does), seed. `hud` shows it; `finished({score, caught, missed, reason})` ends it.
function Round(rules, options, hud, finished) {
    this.rules = rules;
    this.options = options;
    this.hud = hud;
    this.finished = finished;
    this.random = new G.GameRandom(options.seed !== undefined && options.seed !== null ? options.seed
        : rules.seed !== null ? rules.seed : Math.floor(Math.random() * 2147483647));
    this.score = 0;
    this.caught = 0;
    this.missed = 0;
    this.lives = options.lives !== undefined ? options.lives : rules.lives;
    this.left = options.seconds !== undefined ? options.seconds : rules.seconds;
    this.elapsed = 0;
    this.untilSpawn = 0.5;
    this.dt = 0;
    this.running = true;
    this.paused = false;
    this.held = false;
    this.items = [];
    // Each kind draws in an order of its own, so that items of one picture are drawn together: one texture at a
    // time, whatever order they fell in.
    this.kinds = rules.kinds.map(function (k, i) {
        return { name: k.name, sprite: assets.sprite(k.sprite), order: i, points: k.points, sound: k.sound, harmful: !!k.harmful, chance: k.chance };
    });

    this.basketX = world.FIELD_WIDTH / 2;
    this.lastMouse = null;
    this.target = null;
    this.basket = new G.GameObject('Basket');
    this.basket.Transform.Position = new G.Vector3(this.basketX, BASKET_Y, 0);
    var look = this.basket.AddComponent(G.SpriteRenderer);
    look.Sprite = assets.sprite('basket');
    look.SortingOrder = 5;

    var self = this;
    this.controller = new G.GameObject('Round');
    this.behaviour = this.controller.AddComponent(clr.JsBehaviour);
    this.behaviour.JsUpdate = function () { self.update(); };
    this.behaviour.InvokeRepeating('countdown', function () { self.tick(); }, 1, 1);

    hud.setScore(0, false);
    hud.setTime(this.left);
    hud.setLives(this.lives, false);
    if (options.fill) {
        for (var i = 0; i < options.fill; i++) {
            this.spawn(this.random.Range(ITEM_TOP, world.GROUND - 60));
        }
    }
}

Round.prototype.update = function () {
    this.dt = G.Time.DeltaTime;
    if (!this.running) {
        return;
    }

    if (!this.held && (G.Input.GetKeyDown(Key.P) || G.Input.GetKeyDown(Key.Escape))) {
        this.setPaused(!this.paused);
    }

    if (this.paused || this.dt === 0) {
        return;
    }

    this.elapsed += this.dt;
    this.steer();
    if (!this.options.fill) {
        this.untilSpawn -= this.dt;
        if (this.untilSpawn <= 0) {
            var progress = this.elapsed / (this.elapsed + this.left);
            this.untilSpawn += lerp(this.rules.spawnEvery[0], this.rules.spawnEvery[1], progress) * this.random.Range(0.75, 1.25);
            this.spawn(ITEM_TOP);
        }
    }
};

// The basket heads for the mouse once it has moved (quickly, but not in one jump), and goes by the arrow keys (or
// A and D) while they are held.
Round.prototype.steer = function () {
    var mouse = G.Input.MousePosition;
    if (this.lastMouse !== null && (mouse.X !== this.lastMouse.X || mouse.Y !== this.lastMouse.Y) && mouse.X >= 0) {
        this.target = world.camera().ScreenToWorldPoint(mouse).X;
    }

    this.lastMouse = mouse;
    var x = this.basketX;
    var step = BASKET_SPEED * this.dt;
    var left = G.Input.GetKey(Key.Left) || G.Input.GetKey(Key.A);
    var right = G.Input.GetKey(Key.Right) || G.Input.GetKey(Key.D);
    if (left || right) {
        this.target = null;
        x += (right ? step : 0) - (left ? step : 0);
    } else if (this.target !== null) {
        var chase = BASKET_CHASE * this.dt;
        x += Math.max(-chase, Math.min(chase, this.target - x));
    }

    x = Math.max(FIELD_MARGIN, Math.min(world.FIELD_WIDTH - FIELD_MARGIN, x));
    if (x !== this.basketX) {
        this.basket.Transform.Translate(x - this.basketX, 0);
        this.basketX = x;
    }
};

Round.prototype.pick = function () {
    var roll = this.random.Range(0, 100);
    for (var i = 0; i < this.kinds.length; i++) {
        roll -= this.kinds[i].chance;
        if (roll < 0) {
            return this.kinds[i];
        }
    }

    return this.kinds[0];
};

Round.prototype.spawn = function (y) {
    var self = this;
    var kind = this.pick();
    var progress = this.elapsed / Math.max(1, this.elapsed + this.left);
    var item = {
        kind: kind,
        x: this.random.Range(FIELD_MARGIN, world.FIELD_WIDTH - FIELD_MARGIN),
        y: y,
        speed: lerp(this.rules.fallSpeed[0], this.rules.fallSpeed[1], progress) * this.random.Range(0.85, 1.15),
        spin: this.random.Range(-90, 90),
    };
    var go = new G.GameObject(kind.name);
    var t = go.Transform;
    t.Position = new G.Vector3(item.x, item.y, 0);
    var look = go.AddComponent(G.SpriteRenderer);
    look.Sprite = kind.sprite;
    look.SortingOrder = kind.order;
    item.go = go;
    item.transform = t;
    go.AddComponent(clr.JsBehaviour).JsUpdate = function () { self.fall(item); };
    this.items.push(item);
};

// One item's frame: it falls, turns, and is caught or lands.
Round.prototype.fall = function (item) {
    var dy = item.speed * this.dt;
    if (dy === 0 || !this.running) {
        return;
    }

    item.y += dy;
    var t = item.transform;
    t.Translate(0, dy);
    t.Rotate(item.spin * this.dt);
    if (item.y > BASKET_Y - 40 && item.y < BASKET_Y + 8 && Math.abs(item.x - this.basketX) < BASKET_REACH) {
        this.catchItem(item);
    } else if (item.y > world.GROUND + 6) {
        this.land(item);
    }
};

Round.prototype.catchItem = function (item) {
    var kind = item.kind;
    assets.play(kind.sound);
    this.burst(item, kind.harmful ? '#ff7043' : kind.points > 10 ? '#80deea' : '#ffe082', kind.harmful ? 2.4 : 1.7);
    if (kind.harmful) {
        this.lives = Math.max(0, this.lives - 1);
        this.hud.setLives(this.lives, true);
        this.hud.flashRed();
        this.shake();
    } else {
        this.score += kind.points;
        this.caught += 1;
        this.hud.setScore(this.score, true);
        var at = world.camera().WorldToScreenPoint(new G.Vector2(item.x, item.y));
        this.hud.rise('+' + kind.points, kind.points > 10 ? '#7c4dff' : 'gold', at.X, at.Y);
        this.squash();
    }

    this.recycle(item);
    if (this.lives === 0) {
        this.finish('生命用完了!');
    }
};

Round.prototype.land = function (item) {
    if (!item.kind.harmful) {
        this.missed += 1;
    }

    this.recycle(item);
};

// An item leaves the field; in a filled round it falls again from the top instead.
Round.prototype.recycle = function (item) {
    if (this.options.fill && this.running) {
        var y = ITEM_TOP - this.random.Range(0, 200);
        item.transform.Translate(0, y - item.y);
        item.y = y;
        return;
    }

    var i = this.items.indexOf(item);
    if (i >= 0) {
        this.items.splice(i, 1);
    }

    G.EngineObject.Destroy(item.go);
};

// A sparkle where an item was caught, growing and fading.
Round.prototype.burst = function (item, colour, size) {
    var go = new G.GameObject('Sparkle');
    go.Transform.Position = new G.Vector3(item.x, item.y, 0);
    go.Transform.LocalScale = new G.Vector2(0.6, 0.6);
    var look = go.AddComponent(G.SpriteRenderer);
    look.Sprite = assets.sprite('sparkle');
    look.SortingOrder = 10;
    look.Color = palette.color(colour);
    TW.TransformTweens.ScaleTo(go.Transform, new G.Vector2(size, size), 0.35).SetEase(Ease.OutQuad);
    TW.Tweens.To(function () { return look.Color.A; }, function (a) { look.Color = look.Color.WithAlpha(a); }, 0, 0.35)
        .SetTarget(look)
        .OnComplete(function () { G.EngineObject.Destroy(go); });
};

Round.prototype.squash = function () {
    var t = this.basket.Transform;
    TW.Tweens.Kill(t);
    t.LocalScale = G.Vector2.One;
    TW.TransformTweens.ScaleTo(t, new G.Vector2(1.14, 0.84), 0.06).SetLoops(2, consts.LoopType.Yoyo);
};

Round.prototype.shake = function () {
    var eye = world.camera().Transform;
    var home = world.resetCamera();
    var seq = TW.Tweens.Sequence();
    [[14, -8], [-12, 6], [8, 4], [-5, -3]].forEach(function (o) {
        seq.Append(TW.TransformTweens.MoveTo(eye, new G.Vector3(home.X + o[0], home.Y + o[1], 0), 0.04));
    });
    seq.Append(TW.TransformTweens.MoveTo(eye, home, 0.05)).SetTarget(eye);
};

Round.prototype.tick = function () {
    if (!this.running || this.left <= 0) {
        return;
    }

    this.left -= 1;
    this.hud.setTime(this.left);
    if (this.left <= 5 && this.left > 0) {
        assets.play('tick');
    }

    if (this.left === 0) {
        this.finish('时间到!');
    }
};

Round.prototype.setPaused = function (paused) {
    if (!this.running || this.paused === paused || (this.held && !paused)) {
        return;
    }

    this.paused = paused;
    G.Time.TimeScale = paused ? 0 : 1;
    this.hud.showMenu(paused);
};

// While held (the connection is down) the round stays paused, whatever the keys say; the player resumes it after.
Round.prototype.setHeld = function (held) {
    this.held = held;
    if (held) {
        this.setPaused(true);
    }
};

// Ends the round: nothing more falls, the banner says why, and the result follows.
Round.prototype.finish = function (reason) {
    if (!this.running) {
        return;
    }

    var self = this;
    this.running = false;
    this.behaviour.CancelInvoke();
    assets.play('over');
    var outcome = { score: this.score, caught: this.caught, missed: this.missed, reason: reason };
    this.hud.announce(reason, 0.9, function () {
        self.dispose();
        self.finished(outcome);
    });
};

// Takes the round's objects off the field (also when the player leaves in the middle of it).
Round.prototype.dispose = function () {
    this.running = false;
    this.behaviour.CancelInvoke();
    G.Time.TimeScale = 1;
    this.items.forEach(function (item) {
        G.EngineObject.Destroy(item.go);
    });
    this.items = [];
    G.EngineObject.Destroy(this.basket);
    G.EngineObject.Destroy(this.controller);
    world.resetCamera();
};

module.exports = { Round: Round };
