// The game: it takes over from the loading screen, connects to the game server and moves between the lobby, a
// round and its result; a lost connection stops whatever is on screen until the player reconnects.
var G = clr.Gale;
var world = require('./world');
var assets = require('./assets');
var profile = require('./profile');
var Session = require('./session').Session;
var RewardedVideo = require('./ads').RewardedVideo;
var Lobby = require('./lobby').Lobby;
var Hud = require('./hud').Hud;
var Round = require('./round').Round;
var Result = require('./result').Result;
var overlays = require('./overlays');
var Ambient = require('./ambient').Ambient;

function App(config, edition) {
    var self = this;
    this.config = config;
    this.player = profile.name() || '玩家';
    this.best = 0;
    this.round = null;
    this.starting = false; // a round is asked for and waits for the login's answer
    this.pending = null; // a finished round's result that still waits to reach the server

    world.build();
    this.ambient = new Ambient();
    this.session = new Session(config);
    this.lobby = new Lobby(edition, {
        start: function (name) { self.startRound(name); },
        watchAd: function (name) { self.ads.request(name); },
    });
    this.hud = new Hud({
        pause: function () { self.round && self.round.setPaused(true); },
        resume: function () { self.round && self.round.setPaused(false); },
        quit: function () { self.leaveRound(); },
    });
    this.result = new Result({
        again: function () { self.result.hide(); self.lobby.show(true); self.startRound(self.player); },
        lobby: function () { self.result.hide(); self.showLobby(); },
    });
    this.adPlaying = new overlays.AdPlaying();
    this.lost = new overlays.ConnectionLost(function () { self.session.connect(); });
    this.notices = new overlays.Notices();
    this.ads = new RewardedVideo(function (step) { self.onAdStep(step); });

    this.session.on('ready', function () { self.onReady(); });
    this.session.on('lost', function (lost) { self.onLost(lost); });
    this.session.on('online', function (count) { self.lobby.setOnline(count); });

    // The client's events and requests' time limits are served once a frame.
    var driver = new G.GameObject('Game').AddComponent(clr.JsBehaviour);
    driver.JsUpdate = function () { self.session.pump(); };
}

App.prototype.onReady = function () {
    var self = this;
    this.lost.hide();
    if (this.round !== null) {
        this.round.setHeld(false);
    }

    this.lobby.setReady(true);
    this.session.login(this.player, function (answer) {
        self.loggedIn(answer);
        self.lobby.setBoard(answer.board, self.player, self.best);
    });
    if (this.pending !== null) {
        this.submit(this.pending);
    }
};

// The server's answer to a login: the name as it keeps it, that name's best score and the number online.
App.prototype.loggedIn = function (answer) {
    this.player = answer.name;
    this.best = answer.best;
    this.lobby.setOnline(answer.online);
};

App.prototype.onLost = function (lost) {
    this.starting = false;
    this.lobby.setOffline();
    if (this.round !== null) {
        this.round.setHeld(true);
    }

    this.lost.show(lost.connected, lost.reason);
};

App.prototype.showLobby = function () {
    var self = this;
    this.lobby.show(true);
    this.session.board(function (answer) {
        self.lobby.setBoard(answer.board, self.player, self.best);
    });
};

// Logs in under the name in the field (the server may shorten it) and starts a round with the lives won by videos.
App.prototype.startRound = function (name) {
    var self = this;
    if (this.starting || this.round !== null) {
        return;
    }

    profile.setName(name);
    this.starting = this.session.login(name, function (answer) {
        self.loggedIn(answer);
        if (self.starting) {
            self.starting = false;
            self.beginRound();
        }
    });
    if (!this.starting) {
        this.lost.show(false, '还没有连接到服务器');
    }
};

App.prototype.beginRound = function () {
    var self = this;
    var bonus = profile.bonusLives();
    profile.setBonusLives(0);
    this.lobby.setBonus(0);
    this.lobby.show(false);
    this.ambient.show(false);
    this.hud.show(true);
    this.hud.fadeHint();
    assets.play('start');
    this.hud.announce('开始!', 0.5);
    var rules = this.config.round;
    this.round = new Round(rules, { lives: rules.lives + bonus }, this.hud, function (outcome) {
        self.round = null;
        self.hud.show(false);
        self.ambient.show(true);
        self.result.show(outcome, self.player);
        self.submit(outcome);
    });
};

App.prototype.leaveRound = function () {
    if (this.round !== null) {
        this.round.dispose();
        this.round = null;
    }

    this.hud.show(false);
    this.ambient.show(true);
    this.showLobby();
};

// Sends a round's result (codec-encoded on the wire); while the connection is down it waits for the next one.
App.prototype.submit = function (outcome) {
    var self = this;
    var before = this.best;
    this.pending = outcome;
    this.session.submit({ name: this.player, score: outcome.score, caught: outcome.caught, missed: outcome.missed }, function (answer) {
        self.pending = null;
        self.best = answer.best;
        self.result.setAnswer(answer, outcome.score, before, self.player);
        self.lobby.setBoard(answer.board, self.player, self.best);
    });
};

App.prototype.onAdStep = function (step) {
    var done = step === 'closed' || step === 'failed';
    if (step === 'verified') {
        profile.setBonusLives(1);
        assets.play('reward');
        this.notices.say('奖励已到账: 下一局多一条命!');
    } else if (step === 'failed') {
        this.notices.say('暂时没有可以观看的广告, 请稍后再试');
    }

    this.adPlaying.show(!done && step !== 'loading');
    this.lobby.setBonus(profile.bonusLives());
    this.lobby.setAdStep(done ? null : step);
};

// Hides the loading screen and starts the game.
function start(config, edition) {
    var loading = G.GameObject.Find('LoadingCanvas');
    if (loading !== null) {
        loading.SetActive(false);
    }

    var app = new App(config, edition);
    app.lobby.show(true);
    app.session.connect();
    return app;
}

module.exports = { start: start };
