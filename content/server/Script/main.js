// Entry module of the sample game. The host calls main() once the content is current.
var Client = clr.Zendra.Client;
var JsonObject = clr.System.Text.Json.Nodes.JsonObject;

// The development game server of the sample deployment.
var gameHost = "127.0.0.1";
var gamePort = 3010;

function json(value) {
    return JsonObject.Parse(JSON.stringify(value));
}

function main() {
    console.log("main.js: the sample script from the content server is running");
    console.log("main.js: host version " + clr.Define.Version + ", bundle version " + clr.Define.BundleVersionCode);

    var client = new Client.ZendraClient();
    client.onConnectError = function (error) {
        console.warn("main.js: no game server at " + gameHost + ":" + gamePort + " (" + error + ")");
    };
    client.onConnect = function () {
        client.connect(json({ name: "sample" }), function () {
            client.request("demo.echo", json({ text: "你好" }), function (reply) {
                console.log("main.js: demo.echo answered " + reply.ToJsonString());
            });
        });
    };
    client.initClient(gameHost, gamePort);

    // The client's events reach the scripts only when they pump them, once a frame.
    setInterval(function () { client.ProcessEvents(); }, 0);
}

module.exports = { main: main };
