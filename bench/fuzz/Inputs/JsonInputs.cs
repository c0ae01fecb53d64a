/*
 * Builds random JSON for the fuzz targets. Value makes free-form nodes; Message walks the fields
 * of a descriptor and calls Field, which calls Message again for nested types and now and then
 * falls back to Value. The depth argument shrinks on the way into nested values, which ends the
 * recursion, while DeepChain and Nested loop to a given number of levels instead. Handshake puts
 * such values into one response and returns it as UTF-8 bytes. Randomness comes only from the
 * Random passed in, so adding or reordering a draw changes what a seed produces.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Fuzz;

/// <summary>
/// JSON values: free-form ones of bounded depth, messages shaped by a descriptor set (values right, wrong, out of
/// range, deep and long), and handshake responses.
/// </summary>
internal static class JsonInputs
{
    /// <summary>
    /// Names that handshake responses and descriptor sets use, so a free-form object can hold a
    /// member that a reader looks up, with a value of the wrong kind.
    /// </summary>
    private static readonly string[] Keys = ["code", "sys", "dict", "protos", "server", "client", "nested", "heartbeat", "user", "fields", "type", "id", "rule"];

    // Text that JSON carries but that tests a writer: quotes, controls, CJK, a pair and a lone surrogate.
    private static readonly string[] Texts = ["", "a", "中文", "😀", "\"\\", "\n\t\u0001", "\ud800", "<>&'+", "\u2028", new('x', 300)];

    /// <summary>A free-form value; now and then one nested far deeper than <paramref name="depth"/>.</summary>
    public static JsonNode? Value(Random r, int depth)
    {
        if (depth > 0 && r.Next(200) == 0)
        {
            return Nested(r, r.Next(50, 200));
        }

        // Cases 0 to 4 are null or scalars, 5 and up are containers. At depth 0 only the first
        // five can be drawn, which ends the recursion.
        switch (r.Next(depth > 0 ? 8 : 5))
        {
            case 0:
                return null;
            case 1:
                return r.Next(3) switch { 0 => r.Next(-5, 300), 1 => (long)r.NextInt64(), _ => r.NextDouble() * 1e6 };
            case 2:
                return r.Next(3) switch { 0 => "200", 1 => Texts[r.Next(Texts.Length)], _ => Encoding.UTF8.GetString(Bytes.Noise(r, 6)) };
            case 3:
                return r.Next(2) == 0;
            case 4:
                return r.Next(2) == 0 ? 3 : -1;
            case 5:
                var array = new JsonArray();
                for (int i = r.Next(3); i > 0; i--)
                {
                    array.Add(Value(r, depth - 1));
                }

                return array;
            default:
                var obj = new JsonObject();
                for (int i = r.Next(4); i > 0; i--)
                {
                    // A name drawn twice replaces the earlier value, so the object may hold fewer
                    // members than the loop has turns.
                    obj[Keys[r.Next(Keys.Length)]] = Value(r, depth - 1);
                }

                return obj;
        }
    }

    /// <summary>A message for the descriptor <paramref name="type"/> of <paramref name="protos"/>.</summary>
    public static JsonObject Message(Random r, JsonObject protos, string type, int depth)
    {
        var message = new JsonObject();
        // A type without fields in the set gives an empty message, not an error.
        if (protos[type]?["fields"] is not JsonObject fields)
        {
            return message;
        }

        foreach ((string name, JsonNode? field) in fields)
        {
            if (r.Next(10) < 3)
            {
                continue;
            }

            string fieldType = field!["type"]!.GetValue<string>();
            bool repeated = field["rule"]?.GetValue<string>() == "repeated";
            // One repeated field in twelve takes the Field path and gets a single value where a
            // list belongs.
            message[name] = repeated && r.Next(12) != 0 ? List(r, protos, fieldType, depth) : Field(r, protos, fieldType, depth);
        }

        if (r.Next(10) == 0)
        {
            message["unknown" + r.Next(3)] = Value(r, 1);
        }

        return message;
    }

    /// <summary>The "deep" message holding itself <paramref name="levels"/> times: past the codec's nesting limit when over 100.</summary>
    public static JsonObject DeepChain(int levels)
    {
        // Built from the inside out: levels 2 gives {"self":{"self":{"n":2},"u":0},"u":1}, and 0
        // gives only {"n":0}.
        var message = new JsonObject { ["n"] = levels };
        for (int i = 0; i < levels; i++)
        {
            message = new JsonObject { ["self"] = message, ["u"] = i };
        }

        return message;
    }

    /// <summary>A handshake response, mostly well formed.</summary>
    public static byte[] Handshake(Random r)
    {
        if (r.Next(10) == 0)
        {
            return Bytes.Noise(r, 30);
        }

        var sys = new JsonObject();
        if (r.Next(2) == 0)
        {
            sys["heartbeat"] = Value(r, 2);
        }

        if (r.Next(2) == 0)
        {
            sys["dict"] = r.Next(3) == 0 ? Value(r, 2) : Dictionary(r);
        }

        if (r.Next(2) == 0)
        {
            sys["protos"] = r.Next(4) == 0 ? Value(r, 2) : new JsonObject
            {
                ["server"] = r.Next(3) == 0 ? Value(r, 3) : Fixtures.ServerProtos(),
                ["client"] = r.Next(3) == 0 ? Value(r, 3) : new JsonObject { ["nested"] = Value(r, 3) },
            };
        }

        var response = new JsonObject();
        if (r.Next(8) != 0)
        {
            response["code"] = r.Next(4) == 0 ? Value(r, 1) : 200;
        }

        if (r.Next(8) != 0)
        {
            response["sys"] = r.Next(6) == 0 ? Value(r, 1) : sys;
        }

        if (r.Next(2) == 0)
        {
            response["user"] = Value(r, 2);
        }

        string text = response.ToJsonString();
        // Index 1 lies just after the opening brace, so the 500 comes before any code the response
        // has itself.
        if (r.Next(20) == 0)
        {
            // A member written twice: legal JSON text that a reader must settle one way or the other.
            text = text.Insert(1, "\"code\":500,");
        }

        return Bytes.Mutate(r, Encoding.UTF8.GetBytes(text), gentle: true);
    }

    /// <summary>
    /// The codes drawn for "route.N" end at 65,535, the largest that two bytes hold, but "c" can
    /// reach 69,999. Two routes may draw the same code.
    /// </summary>
    private static JsonObject Dictionary(Random r)
    {
        var dict = new JsonObject { ["a.b"] = Value(r, 1), ["c"] = r.Next(70_000) };
        int more = r.Next(50) == 0 ? r.Next(1000, 5000) : r.Next(4);
        for (int i = 0; i < more; i++)
        {
            dict["route." + i] = r.Next(10) == 0 ? Value(r, 1) : r.Next(65_536);
        }

        return dict;
    }

    /// <summary>
    /// Wraps a 0 or 1 in exactly the given number of arrays and objects, by a loop that needs no
    /// call stack per level.
    /// </summary>
    private static JsonNode? Nested(Random r, int levels)
    {
        JsonNode? inner = r.Next(2);
        for (int i = 0; i < levels; i++)
        {
            inner = r.Next(2) == 0 ? new JsonArray(inner) : new JsonObject { ["d"] = inner };
        }

        return inner;
    }

    private static JsonArray List(Random r, JsonObject protos, string type, int depth)
    {
        var list = new JsonArray();
        // One list in forty is long. Depth is passed on unchanged because Field lowers it on
        // entering a message.
        int count = r.Next(40) == 0 ? r.Next(1000, 20_000) : r.Next(0, 5);
        for (int i = 0; i < count; i++)
        {
            list.Add(Field(r, protos, type, depth));
        }

        return list;
    }

    private static JsonNode? Field(Random r, JsonObject protos, string type, int depth)
    {
        if (r.Next(12) == 0)
        {
            return Value(r, 1);   // anything at all, mostly of the wrong kind
        }

        switch (type)
        {
            case "uint32":
                // 4,294,967,295 is the largest uint32 and 4,294,967,296 the first value past it.
                return r.Next(8) switch { 0 => -1, 1 => 4_294_967_296L, 2 => "12", 3 => 1.5, 4 => 4_294_967_295L, _ => r.Next() };
            case "sint32" or "int32":
                return r.Next(8) switch { 0 => 2_147_483_648L, 1 => int.MinValue, 2 => "-7", _ => r.Next(int.MinValue, int.MaxValue) };
            case "uint64":
                // 18446744073709551616 is one above ulong.MaxValue, so it has to be parsed from
                // text.
                return r.Next(6) switch { 0 => -1, 1 => JsonNode.Parse("18446744073709551616"), 2 => ulong.MaxValue, _ => (ulong)r.NextInt64() };
            case "sint64" or "int64":
                return r.Next(6) switch { 0 => JsonNode.Parse("9223372036854775808"), 1 => long.MinValue, 2 => "-9", _ => r.NextInt64(long.MinValue, long.MaxValue) };
            case "float":
                // 1e39 is finite as a double but above the largest float, about 3.4e38.
                return r.Next(6) switch { 0 => 1e39, 1 => -0.0, 2 => "2.5", 3 => float.Epsilon, _ => (float)(r.NextDouble() * 1000) };
            case "double":
                return r.Next(6) switch { 0 => JsonNode.Parse("1e400"), 1 => double.Epsilon, 2 => "-1e10", 3 => double.MaxValue, _ => r.NextDouble() * 1e9 };
            case "bool":
                return r.Next(5) switch { 0 => 0, 1 => "true", _ => r.Next(2) == 0 };
            case "string":
                return r.Next(20) == 0 ? new string('s', r.Next(1000, 50_000)) : Texts[r.Next(Texts.Length)];
            default:
                // A nested message; a type that holds itself is followed well past the codec's nesting limit.
                int next = depth - 1;
                // Starting from depth 4, messages nest at depths 4 down to 0, five in all; a
                // message field below that is null.
                return next < 0 ? null : Message(r, protos, type, next);
        }
    }
}
