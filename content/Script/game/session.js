// The connection to the game server: connect and shake hands, log in, submit a round, read the board, hear the
// number of players online. The client's events reach the game only when pump() runs, once a frame. A lost
// connection (closed, refused, or a request left unanswered for too long) is told once, as "lost"; connect()
// starts afresh with a new client.
var Client = clr.Zendra.Client;
var JsonObject = clr.System.Text.Json.Nodes.JsonObject;
var G = clr.Gale;
var NetWorkState = require('./consts').NetWorkState;

var Routes = { login: 'game.login', submit: 'game.submit', board: 'game.board', online: 'game.online' };

function json(value) {
    return JsonObject.Parse(JSON.stringify(value));
}

function plain(node) {
    return JSON.parse(node.ToJsonString());
}

function Session(config) {
    this.host = config.gameHost;
    this.port = config.gamePort;
    this.timeout = config.requestTimeout;
    this.client = null;
    this.state = 'offline'; // offline, connecting, ready
    this.waiting = [];
    this.handlers = {};
}

// Registers the handler of an event: 'ready' (handshake done), 'lost' ({connected, reason}: whether the
// connection had been up, and what ended it), 'online' (count).
Session.prototype.on = function (event, handler) {
    (this.handlers[event] = this.handlers[event] || []).push(handler);
};

Session.prototype.emit = function (event, value) {
    (this.handlers[event] || []).forEach(function (handler) {
        handler(value);
    });
};

Session.prototype.connect = function () {
    var self = this;
    var client = new Client.ZendraClient();
    this.client = client;
    this.state = 'connecting';
    this.waiting = [];
    client.add_NetWorkStateChangedEvent(function (state) {
        if (client === self.client && (state === NetWorkState.DISCONNECTED || state === NetWorkState.ERROR)) {
            self.lose(state === NetWorkState.ERROR ? '服务器 ' + self.host + ':' + self.port + ' 没有应答' : '服务器关闭了连接');
        }
    });
    client.onConnectError = function (error) {
        console.warn('session: no game server at ' + self.host + ':' + self.port + ' (' + error + ')');
    };
    client.onConnect = function () {
        client.connect(json({ game: 'vudo' }), function () {
            if (client === self.client) {
                self.state = 'ready';
                self.emit('ready');
            }
        });
    };
    client.on(Routes.online, function (data) {
        self.emit('online', plain(data).count);
    });
    try {
        client.initClient(this.host, this.port);
    } catch (e) {
        this.lose('找不到服务器 ' + this.host);
    }
};

Session.prototype.lose = function (reason) {
    if (this.state === 'offline') {
        return;
    }

    var client = this.client;
    var connected = this.state === 'ready';
    this.state = 'offline';
    this.client = null;
    this.waiting = [];
    if (client !== null) {
        client.Dispose();
    }

    console.warn('session: the connection to the game server is lost: ' + reason);
    this.emit('lost', { connected: connected, reason: reason });
};

// Sends a request; `done` gets the answer as a plain object. Nothing is sent while the session is not ready.
Session.prototype.request = function (route, body, done) {
    if (this.state !== 'ready') {
        return false;
    }

    var self = this;
    var entry = { route: route, since: G.Time.RealtimeSinceStartup };
    this.waiting.push(entry);
    this.client.request(route, json(body), function (answer) {
        var i = self.waiting.indexOf(entry);
        if (i >= 0) {
            self.waiting.splice(i, 1);
            done(plain(answer));
        }
    });
    return true;
};

Session.prototype.login = function (name, done) {
    return this.request(Routes.login, { name: name }, done);
};

Session.prototype.submit = function (result, done) {
    return this.request(Routes.submit, result, done);
};

Session.prototype.board = function (done) {
    return this.request(Routes.board, {}, done);
};

Session.prototype.pump = function () {
    var client = this.client;
    if (client === null) {
        return;
    }

    try {
        client.ProcessEvents();
    } catch (e) {
        console.error('session: ' + e);
        this.lose('收到了无法读取的回应');
        return;
    }

    var now = G.Time.RealtimeSinceStartup;
    var timeout = this.timeout;
    if (this.waiting.some(function (w) { return now - w.since > timeout; })) {
        this.lose('服务器长时间没有回应');
    }
};

module.exports = { Session: Session };
