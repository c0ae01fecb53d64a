/*
 * Plays the sample game's login, score and leave flow with two clients on one server, and checks
 * the bytes of an encoded score. Callbacks run while a client's ProcessEvents is pumped, so each
 * wait pumps the client whose reply or push it expects. The steps build on each other: online
 * counts and best scores carry over from one request to the next.
 */
using System.Text.Json.Nodes;
using DevServer;
using Zendra.Client;

namespace EndToEnd.Tests.GameClient;

/// <summary>The sample game's routes on the dev game server, through the host's own client.</summary>
public class GameRoutesTests
{
    private static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    [Fact]
    public void Players_log_in_hear_the_online_count_submit_scores_and_read_the_board()
    {
        using var dev = new DevGameServer();
        (ZendraClient first, _, _) = dev.Connect();
        (ZendraClient second, _, _) = dev.Connect();
        // The second client is disposed of midway and again when this block ends, so Dispose has
        // to tolerate a repeated call.
        using (first)
        using (second)
        {
            var counts = new List<int>();
            first.on(GameRoutes.Online, d => counts.Add(d["count"]!.GetValue<int>()));
            JsonObject? login = null;
            first.request(GameRoutes.Login, Json("""{"name":"  小明  "}"""), d => login = d);
            // Waits for the reply and the push together, so their order of arrival does not
            // matter.
            Wait.Until(() => login != null && counts.Count == 1, "the first login and its push", first.ProcessEvents);
            Assert.Equal("小明", login!["name"]!.GetValue<string>());
            Assert.Equal(1, login["online"]!.GetValue<int>());

            // An empty name still counts as a login: the first client is pushed a count of 2.
            second.request(GameRoutes.Login, Json("""{"name":""}"""), _ => { });
            Wait.Until(() => counts.Count == 2, "the second login's push", first.ProcessEvents);

            JsonObject? low = null, high = null;
            first.request(GameRoutes.Submit, Json("""{"name":"小明","score":12,"caught":12,"missed":3}"""), d => low = d);
            Wait.Until(() => low != null, "the first score's reply", first.ProcessEvents);
            second.request(GameRoutes.Submit, Json("""{"name":"玩家","score":30,"caught":30,"missed":0}"""), d => high = d);
            Wait.Until(() => high != null, "the second score's reply", second.ProcessEvents);

            // Rank 1 because the board held no other score when 12 was submitted; the later 30
            // takes rank 1 as well.
            Assert.Equal("1", low!["rank"]!.ToJsonString());
            Assert.Equal("1", high!["rank"]!.ToJsonString());
            Assert.Equal(["玩家 30", "小明 12"], high["board"]!.AsArray().Select(e => $"{e!["name"]} {e["score"]}"));

            // A lower score later keeps the best and ranks below the better player.
            JsonObject? again = null;
            first.request(GameRoutes.Submit, Json("""{"name":"小明","score":5}"""), d => again = d);
            Wait.Until(() => again != null, "the third score's reply", first.ProcessEvents);
            Assert.Equal("2", again!["rank"]!.ToJsonString());
            Assert.Equal("12", again["best"]!.ToJsonString());

            second.Dispose();
            Wait.Until(() => counts.Count == 3, "the push after a player left", first.ProcessEvents);
            Assert.Equal([1, 2, 1], counts);
        }
    }

    [Fact]
    public void A_submitted_score_travels_as_codec_bytes()
    {
        using var dev = new DevGameServer();
        (ZendraClient client, _, _) = dev.Connect();
        using (client)
        {
            // Id 0 makes the message a notify. The score 300 is 2 * 128 + 44, so the varint holds
            // 44 with the continuation bit set (AC), then 02.
            byte[] encoded = client.Protocol!.MessageLayer!.encode(GameRoutes.Submit, 0, Json("""{"name":"a","score":300}"""));

            // Notify flag with a coded route (21), then field 1 "a" and field 2 = 300 as a varint.
            Assert.Equal("030015" + "0A0161" + "10AC02", Convert.ToHexString(encoded));
        }
    }
}
