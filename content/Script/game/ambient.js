// A few far stars drifting down the sky behind the hills while no round is on: the lobby and the result breathe.
var G = clr.Gale;
var assets = require('./assets');
var world = require('./world');

var COUNT = 12;
/**
 * Y grows downwards here: stars enter at this height and fall towards world.GROUND.
 */
var TOP = -60;

function Ambient() {
    var self = this;
    this.random = new G.GameRandom(20240229);
    this.holder = new G.GameObject('Ambient');
    this.stars = [];
    // Start heights cover the whole fall, so the sky is already filled on the first frame.
    for (var i = 0; i < COUNT; i++) {
        this.stars.push(this.make(this.random.Range(TOP, world.GROUND)));
    }

    this.holder.AddComponent(clr.JsBehaviour).JsUpdate = function () { self.update(); };
}

Ambient.prototype.make = function (y) {
    var go = new G.GameObject('Twinkle');
    go.Transform.SetParent(this.holder.Transform, false);
    var look = go.AddComponent(G.SpriteRenderer);
    // About three in four are stars, the rest gems.
    look.Sprite = assets.sprite(this.random.Value < 0.75 ? 'star' : 'gem');
    look.SortingOrder = -25;
    look.Color = new G.Color(1, 1, 1, 0.85);
    var size = this.random.Range(0.5, 0.9);
    go.Transform.LocalScale = new G.Vector2(size, size);
    // The phase spans about one full sine period, so the stars do not sway in step.
    var star = { transform: go.Transform, x: 0, y: 0, speed: 0, phase: this.random.Range(0, 6.3) };
    this.place(star, y);
    return star;
};

// Draws a new column and speed on each entry, so a recycled star does not repeat its last path.
Ambient.prototype.place = function (star, y) {
    star.x = this.random.Range(-200, world.FIELD_WIDTH + 200);
    star.y = y;
    star.speed = this.random.Range(25, 60);
    star.transform.LocalPosition = new G.Vector3(star.x, star.y, 0);
};

Ambient.prototype.update = function () {
    var dt = G.Time.DeltaTime;
    var t = G.Time.TimeSinceStart;
    for (var i = 0; i < this.stars.length; i++) {
        var star = this.stars[i];
        // Scaled by frame time: at 50 units a second, a 0.02 s frame moves the star 1 unit.
        star.y += star.speed * dt;
        if (star.y > world.GROUND) {
            this.place(star, TOP);
        } else {
            // The sway of up to 18 units goes only into the shown position; adding it to star.x
            // would make it accumulate.
            star.transform.LocalPosition = new G.Vector3(star.x + Math.sin(t * 0.8 + star.phase) * 18, star.y, 0);
            star.transform.LocalRotation = Math.sin(t + star.phase) * 20;
        }
    }
};

Ambient.prototype.show = function (visible) {
    // The stars are children of the holder, so one switch covers them.
    this.holder.SetActive(visible);
};

module.exports = { Ambient: Ambient };
