using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// The sample game's routes: log in with a name, hear how many players are online, submit a round's score
/// (codec-encoded both ways) and read the leaderboard.
/// </summary>
public static class GameRoutes
{
    /// <summary>Request {name}: answered with {code, name, best, online}; the online count is then pushed to all.</summary>
    public const string Login = "game.login";

    /// <summary>Push {count} to every logged-in player whenever the number of players online changes.</summary>
    public const string Online = "game.online";

    /// <summary>Request (codec) {name, score, caught, missed}: answered (codec) with {rank, best, total, board}.</summary>
    public const string Submit = "game.submit";

    /// <summary>Request {}: answered with {board: [{name, score}, ...]}, best first.</summary>
    public const string Board = "game.board";

    /// <summary>How many entries a leaderboard answer carries.</summary>
    public const int BoardSize = 5;

    public static void AddTo(JsonObject dictionary)
    {
        dictionary[Login] = 20;
        dictionary[Submit] = 21;
        dictionary[Board] = 22;
        dictionary[Online] = 280;
    }

    /// <summary>What the server encodes: the reply to a submitted score.</summary>
    public static void AddServerProtos(JsonObject nested)
    {
        nested["gamesubmit"] = new JsonObject
        {
            ["fields"] = new JsonObject
            {
                ["rank"] = Field("uint32", 1),
                ["best"] = Field("uint32", 2),
                ["total"] = Field("uint32", 3),
                ["board"] = Field("Entry", 4, "repeated"),
            },
        };
        nested["Entry"] = new JsonObject
        {
            ["fields"] = new JsonObject
            {
                ["name"] = Field("string", 1),
                ["score"] = Field("uint32", 2),
            },
        };
    }

    /// <summary>What clients encode: a round's result.</summary>
    public static void AddClientProtos(JsonObject nested)
        => nested["gamesubmit"] = new JsonObject
        {
            ["fields"] = new JsonObject
            {
                ["name"] = Field("string", 1),
                ["score"] = Field("uint32", 2),
                ["caught"] = Field("uint32", 3),
                ["missed"] = Field("uint32", 4),
            },
        };

    internal static JsonObject Field(string type, int id, string? rule = null)
    {
        var field = new JsonObject { ["type"] = type, ["id"] = id };
        if (rule != null)
        {
            field["rule"] = rule;
        }

        return field;
    }
}
