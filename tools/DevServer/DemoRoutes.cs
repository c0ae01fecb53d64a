using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>The routes the game server serves, their dictionary codes and the descriptors of the coded ones.</summary>
public static class DemoRoutes
{
    /// <summary>Request answered with its own body, as JSON text.</summary>
    public const string Echo = "demo.echo";

    /// <summary>Request whose body and response are codec-encoded.</summary>
    public const string Proto = "demo.proto";

    /// <summary>Request answered at once and followed by a push on <see cref="Pushed"/> (or the "route" it names).</summary>
    public const string Push = "demo.push";

    /// <summary>The route of the pushes; coded when the dictionary is sent.</summary>
    public const string Pushed = "demo.pushed";

    /// <summary>Notify that the server writes to its log.</summary>
    public const string Notify = "demo.notify";

    /// <summary>Request or notify after which the server kicks the client.</summary>
    public const string Kick = "demo.kick";

    /// <summary>Request answered, after which the server sends nothing more, heartbeats included.</summary>
    public const string Silence = "demo.silence";

    /// <summary>Request or notify after which the server drops the connection without a word.</summary>
    public const string Drop = "demo.drop";

    public static JsonObject Dictionary()
    {
        var dictionary = new JsonObject
        {
            [Echo] = 1,
            [Proto] = 2,
            [Push] = 3,
            [Notify] = 4,
            [Kick] = 5,
            [Silence] = 6,
            [Drop] = 7,
            [Pushed] = 258,
        };
        GameRoutes.AddTo(dictionary);
        return dictionary;
    }

    /// <summary>Descriptors of what the server sends, under one "nested" wrapper.</summary>
    public static JsonObject ServerProtos()
    {
        var nested = new JsonObject
        {
            ["demoproto"] = new JsonObject
            {
                ["fields"] = new JsonObject
                {
                    ["name"] = Field("string", 1),
                    ["count"] = Field("uint32", 2),
                    ["total"] = Field("sint32", 3),
                    ["tags"] = Field("string", 4, "repeated"),
                    ["item"] = Field("Item", 5),
                },
            },
            ["Item"] = new JsonObject
            {
                ["fields"] = new JsonObject
                {
                    ["id"] = Field("uint32", 1),
                    ["price"] = Field("double", 2),
                },
            },
        };
        GameRoutes.AddServerProtos(nested);
        return new JsonObject { ["nested"] = nested };
    }

    /// <summary>Descriptors of what clients send, under one "nested" wrapper.</summary>
    public static JsonObject ClientProtos()
    {
        var nested = new JsonObject
        {
            ["demoproto"] = new JsonObject
            {
                ["fields"] = new JsonObject
                {
                    ["name"] = Field("string", 1),
                    ["count"] = Field("uint32", 2),
                    ["tags"] = Field("string", 3, "repeated"),
                },
            },
        };
        GameRoutes.AddClientProtos(nested);
        return new JsonObject { ["nested"] = nested };
    }

    private static JsonObject Field(string type, int id, string? rule = null) => GameRoutes.Field(type, id, rule);
}
