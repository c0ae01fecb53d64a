using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bench.Codec;

/// <summary>The bench's typical message: ten scalars, a string, a nested message and twenty packed values.</summary>
internal sealed class TypicalMessage
{
    public const string Descriptors = """
        {
          "Typical": { "fields": {
            "a": { "type": "uint32", "id": 1 }, "b": { "type": "uint32", "id": 2 }, "c": { "type": "uint32", "id": 3 },
            "d": { "type": "int32", "id": 4 }, "e": { "type": "sint32", "id": 5 }, "f": { "type": "uint64", "id": 6 },
            "g": { "type": "int64", "id": 7 }, "h": { "type": "float", "id": 8 }, "i": { "type": "double", "id": 9 },
            "j": { "type": "bool", "id": 10 }, "name": { "type": "string", "id": 11 }, "pos": { "type": "Pos", "id": 12 },
            "items": { "type": "uint32", "id": 13, "rule": "repeated" } } },
          "Pos": { "fields": { "x": { "type": "int32", "id": 1 }, "y": { "type": "int32", "id": 2 } } }
        }
        """;

    public uint A, B, C;
    public int D, E;
    public ulong F;
    public long G;
    public float H;
    public double I;
    public bool J;
    public string Name = "";
    public int X, Y;
    public uint[] Items = [];

    public static TypicalMessage Sample()
    {
        var items = new uint[20];
        for (int k = 0; k < items.Length; k++)
        {
            items[k] = (uint)(k * 37);
        }

        return new TypicalMessage
        {
            A = 150, B = 3, C = 70_000, D = -20, E = 12_345, F = 1_234_567_890_123, G = -987_654_321, H = 1.5f, I = 3.25, J = true,
            Name = "player-one 玩家", X = -5, Y = 300, Items = items,
        };
    }

    /// <summary>The body built in code with every number a double, the form host code may build.</summary>
    public JsonObject HeldAsDoubles() => new()
    {
        ["a"] = (double)A, ["b"] = (double)B, ["c"] = (double)C, ["d"] = (double)D, ["e"] = (double)E,
        ["f"] = (double)F, ["g"] = (double)G, ["h"] = (double)H, ["i"] = I, ["j"] = J, ["name"] = Name,
        ["pos"] = new JsonObject { ["x"] = (double)X, ["y"] = (double)Y },
        ["items"] = new JsonArray([.. Items.Select(v => (JsonNode?)JsonValue.Create((double)v))]),
    };

    /// <summary>
    /// The body as scripts hand it over: <c>JsonObject.Parse(JSON.stringify(v))</c>, so every value is backed by the
    /// parsed text, and the text keeps non-ASCII characters unescaped as JSON.stringify does.
    /// </summary>
    public JsonObject ParsedFromText()
    {
        string text = HeldAsDoubles().ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return JsonNode.Parse(text)!.AsObject();
    }

    public Generated.Typical AsGenerated()
    {
        var message = new Generated.Typical
        {
            A = A, B = B, C = C, D = D, E = E, F = F, G = G, H = H, I = I, J = J, Name = Name,
            Pos = new Generated.Pos { X = X, Y = Y },
        };
        message.Items.Add(Items);
        return message;
    }
}
