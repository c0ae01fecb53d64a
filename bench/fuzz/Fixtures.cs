/*
 * Supplies the route dictionary and the message descriptors as JSON trees. The methods build a new
 * tree on each call, because a JsonNode can have only one parent and Inputs.Handshake places the
 * server set inside a larger object.
 */
using System.Text.Json.Nodes;

namespace Fuzz;

/// <summary>The fixed dictionary and descriptor sets of the message and codec targets.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Each name is a message in ServerProtos, so a rename has to be made in both places.
    /// </summary>
    public static readonly string[] DecodeRoutes = ["demoproto", "Item", "deep", "packed"];

    /// <summary>
    /// 258 is 0x0102, so both bytes of a two-byte code matter, and 65535 is the largest such code.
    /// </summary>
    public static JsonObject Dictionary() => new() { ["demo.echo"] = 1, ["demo.proto"] = 2, ["demo.pushed"] = 258, ["deep"] = 65535 };

    public static JsonObject ClientProtos() => new()
    {
        ["nested"] = new JsonObject
        {
            ["demoproto"] = Message(("name", "string", 1, null), ("count", "uint32", 2, null), ("tags", "string", 3, "repeated")),
        },
    };

    /// <summary>
    /// The message "deep" has a field of its own type, so the input, not the descriptor, decides
    /// how far it nests.
    /// </summary>
    public static JsonObject ServerProtos() => new()
    {
        ["nested"] = new JsonObject
        {
            ["demoproto"] = Message(
                ("name", "string", 1, null), ("count", "uint32", 2, null), ("total", "sint32", 3, null),
                ("tags", "string", 4, "repeated"), ("item", "Item", 5, null), ("items", "Item", 6, "repeated")),
            ["Item"] = Message(("id", "uint32", 1, null), ("price", "double", 2, null), ("weight", "float", 3, null), ("on", "bool", 4, null)),
            ["deep"] = Message(("self", "deep", 1, null), ("n", "int64", 2, null), ("u", "uint64", 3, null)),
            ["packed"] = Message(("a", "uint32", 1, "repeated"), ("b", "sint64", 2, "repeated"), ("c", "double", 3, "repeated"), ("d", "bool", 4, "repeated")),
        },
    };

    /// <summary>
    /// The clone has no parent and can be placed in another tree, while the given set stays whole.
    /// The set must have a "nested" object.
    /// </summary>
    public static JsonObject Unwrapped(JsonObject set) => (JsonObject)set["nested"]!.DeepClone();

    private static JsonObject Message(params (string Name, string Type, int Id, string? Rule)[] fields)
    {
        var map = new JsonObject();
        foreach ((string name, string type, int id, string? rule) in fields)
        {
            var field = new JsonObject { ["type"] = type, ["id"] = id };
            if (rule != null)
            {
                // Fields without a rule get no such key at all, rather than a null value.
                field["rule"] = rule;
            }

            map[name] = field;
        }

        return new JsonObject { ["fields"] = map };
    }
}
