/*
 * Draws a descriptor set and a body for its message M0 from a single seeded Random. The
 * constructor registers the message names, lets Descriptor build each descriptor and record its
 * fields in messages, and only then lets Message build the body from that record. The body
 * therefore follows the intended fields even where the descriptor in Set was broken on purpose.
 * All draws share one sequence, so adding, removing or reordering a single draw changes the cases
 * that existing seeds stand for.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Host.Tests.GameClient.Codec;

/// <summary>
/// Random descriptor sets and bodies from one seed for comparing the codec with its reference: every field type,
/// nested and packed fields, records of 128 bytes and more, values of all six JSON forms in every field (fitting
/// or not, built in code as any number type or parsed from text), and now and then a broken descriptor.
/// </summary>
internal sealed class DifferentialCaseGenerator
{
    /// <summary>
    /// Value also uses this list to tell scalar types from message names.
    /// </summary>
    private static readonly string[] Types = ["uint32", "sint32", "int32", "uint64", "sint64", "int64", "float", "double", "bool", "string"];

    /// <summary>Number texts as a parser meets them, the edges of the rules among them.</summary>
    private static readonly string[] NumberTexts =
    [
        "0", "-0", "1", "-1", "7", "127", "128", "255", "256", "300", "2147483647", "2147483648", "-2147483648", "-2147483649",
        "4294967295", "4294967296", "9223372036854775807", "9223372036854775808", "-9223372036854775808",
        "18446744073709551615", "18446744073709551616", "123456789012345678901234567890", "1.0", "-0.0", "3.0", "2.5", "3.5",
        "0.1", "1.5", "1e2", "1E2", "1e14", "1e15", "1e-5", "1.5e-7", "3.4028235e38", "3.4028236e38", "1e39", "1e308",
        "1.7976931348623157e308", "1e400", "-1e400", "4.9e-324", "1e-400", "0.30000000000000004", "100000000000000.5",
        "999999999999999", "9999999999999999", "12345.678901234567",
    ];

    private static readonly string[] Texts =
    [
        "", "12", " 12 ", "+5", "-1", "1.5", "1,5", "abc", "True", "true", "NaN", "Infinity", "-Infinity", "infinity", "∞",
        "1e3", "0x10", "255", "256", "中文", "a\"b", "tab\there", "😀",
    ];

    /// <summary>
    /// Strings rather than chars, so that the surrogate pair of the emoji is never split. The
    /// letters take from one to four bytes in UTF-8, and the last three have to be escaped in JSON.
    /// </summary>
    private static readonly string[] Letters = ["a", "b", "z", "0", " ", "é", "中", "😀", "\n", "\"", "\\"];

    private readonly Random random;

    /// <summary>Half the cases hold only values that fit their fields, so that half at least encode.</summary>
    private readonly bool fitting;
    private readonly List<string> typeNames = [];
    /// <summary>
    /// The fields as drawn, by message name. Message reads them to fill a body, and the key tells
    /// List, Value and Fitting whether a type is a message of this set.
    /// </summary>
    private readonly Dictionary<string, List<(string Name, string Type, string? Rule)>> messages = [];

    public DifferentialCaseGenerator(int seed)
    {
        random = new Random(seed);
        fitting = seed % 2 == 0;
        int count = random.Next(1, 5);
        // All names are registered before the first descriptor is drawn, so a field can refer to a
        // later message or to its own, and Descriptor finds a list to add to.
        for (int m = 0; m < count; m++)
        {
            typeNames.Add("M" + m);
            messages["M" + m] = [];
        }

        var set = new JsonObject();
        var nested = new JsonObject();
        bool useNamespace = random.Next(3) == 0;
        if (useNamespace)
        {
            set["ns"] = new JsonObject { ["nested"] = nested };
        }

        for (int m = 0; m < count; m++)
        {
            string name = "M" + m;
            // M0 stays at the top level; each other message has an even chance of moving into the
            // namespace, if there is one. The descriptor is drawn before its place, and that order
            // is part of what a seed means.
            JsonObject descriptor = Descriptor(name);
            (m > 0 && useNamespace && random.Next(2) == 0 ? nested : set)[name] = descriptor;
        }

        // Only odd seeds get here, one in 40 of them. As "M1" the number replaces a top-level
        // message, or stands at the top level beside one in the namespace.
        if (!fitting && random.Next(40) == 0)
        {
            // A broken entry: a number where a descriptor belongs.
            set[random.Next(2) == 0 ? "M1" : "junk"] = 5;
        }

        Set = set;
        Body = Message("M0", 0);
    }

    public JsonObject Set { get; }

    public JsonObject Body { get; }

    private JsonObject Descriptor(string name)
    {
        var fields = new JsonObject();
        int fieldCount = random.Next(0, 9);
        var ids = new HashSet<int>();
        for (int f = 0; f < fieldCount; f++)
        {
            string fieldName = random.Next(6) == 0 ? "名" + f : "f" + f;
            // One field in five refers to a message, and about one in 40 gets a name that is
            // neither a scalar type nor a message here; "Float" differs from a real type only in
            // case. When the guard on 1 fails, the last arm picks a scalar.
            string type = random.Next(5) switch
            {
                0 => "M" + random.Next(typeNames.Count),
                1 when random.Next(8) == 0 => random.Next(2) == 0 ? "Missing" : "Float",
                _ => Types[random.Next(Types.Length)],
            };
            string? rule = random.Next(10) switch
            {
                < 3 => "repeated",
                3 when random.Next(3) == 0 => "optional",
                _ => null,
            };
            int id;
            do
            {
                // Most ids are 1 to 69, which covers keys of one byte (up to 15) and of two. The
                // rest go up to 536870910, as the upper bound of Next is exclusive.
                id = random.Next(5) == 0 ? random.Next(1, (1 << 29) - 1) : random.Next(1, 70);
            }
            while (!ids.Add(id) && random.Next(10) > 0);

            var field = new JsonObject { ["type"] = type, ["id"] = Id(id) };
            if (rule is not null)
            {
                field["rule"] = rule;
            }

            if (!fitting && random.Next(30) == 0)
            {
                // Only the descriptor loses the entry; the type recorded below still decides what
                // the body holds.
                field.Remove(random.Next(2) == 0 ? "type" : "id");
            }

            fields[fieldName] = !fitting && random.Next(60) == 0 ? JsonValue.Create(3) : field;
            messages[name].Add((fieldName, type, rule));
        }

        // An empty array in place of the fields object is one more broken form, for odd seeds
        // only.
        return new JsonObject { ["fields"] = !fitting && random.Next(80) == 0 ? new JsonArray() : fields };
    }

    /// <summary>
    /// The id may be written as an integer, as text or as a double in any case. Odd seeds can also
    /// get a bad one: text without digits, 536870912, which is one past the largest field number of
    /// the protobuf format, a negative number or a fraction.
    /// </summary>
    private JsonNode Id(int id) => random.Next(12) switch
    {
        0 => id.ToString(CultureInfo.InvariantCulture),
        1 when !fitting && random.Next(4) == 0 => random.Next(4) switch
        {
            0 => "x",
            1 => 536870912,
            2 => -1,
            _ => 1.5,
        },
        2 => (double)id,
        _ => id,
    };

    private JsonObject Message(string type, int depth)
    {
        var body = new JsonObject();
        // Shuffled, so that the order of the properties in the body differs from the order of the
        // fields in the descriptor.
        foreach ((string name, string fieldType, string? rule) in messages[type].OrderBy(_ => random.Next()))
        {
            if (random.Next(5) == 0 || body.ContainsKey(name))
            {
                continue;
            }

            // A field with either rule, "optional" included, gets a list nine times in ten and a
            // bare value otherwise.
            body[name] = rule is not null && random.Next(10) > 0 ? List(fieldType, depth) : Value(fieldType, depth);
        }

        if (random.Next(6) == 0)
        {
            // Left out whatever it holds: no field has this name.
            body["unknown"] = Any(depth);
        }

        return body;
    }

    private JsonArray? List(string type, int depth)
    {
        if (random.Next(20) == 0)
        {
            // Stored in the body as a JSON null under the field's name.
            return null;
        }

        // Long lists of scalars only: lists of messages holding lists would grow the body exponentially.
        var list = new JsonArray();
        // Long lists push packed records past 127 bytes, where the length needs a second varint
        // byte: 40 doubles already take 320.
        int n = random.Next(8) == 0 && !messages.ContainsKey(type) ? random.Next(40, 200) : random.Next(0, 4);
        for (int i = 0; i < n; i++)
        {
            list.Add(Value(type, depth));
        }

        return list;
    }

    /// <summary>Mostly a value that fits the type; one in six of any form, unless the case holds fitting values only.</summary>
    private JsonNode? Value(string type, int depth)
    {
        if (fitting)
        {
            return Fitting(type, depth);
        }

        if (random.Next(6) == 0)
        {
            return Any(depth);
        }

        // The arms for bool and string have to come before the Types test, as that list holds them
        // too. Messages may refer to themselves, so depth ends the recursion: M0 is at depth 0,
        // the deepest message at 3, and below it the last arm gives null or a small object.
        return type switch
        {
            "bool" => random.Next(3) == 0 ? Number() : JsonValue.Create(random.Next(2) == 0),
            "string" => random.Next(5) == 0 ? Number() : JsonValue.Create(Text()),
            _ when Types.Contains(type) => random.Next(6) == 0 ? JsonValue.Create(Texts[random.Next(Texts.Length)]) : Number(),
            _ when messages.ContainsKey(type) && depth < 3 => Message(type, depth + 1),
            _ => random.Next(3) == 0 ? null : new JsonObject { ["x"] = 1 },
        };
    }

    private JsonNode? Fitting(string type, int depth)
    {
        switch (type)
        {
            case "bool":
                return random.Next(4) == 0 ? JsonValue.Create(random.Next(2)) : JsonValue.Create(random.Next(2) == 0);
            case "string":
                return random.Next(5) == 0 ? Number() : JsonValue.Create(Text());
            case "float" or "double":
                JsonNode number = Number();
                // Brings large values into the range of a float: 1e308 becomes 1e8. NaN fails the
                // comparison and infinity stays infinite when divided, so both go through
                // unchanged.
                return number is JsonValue v && v.TryGetValue(out double d) && Math.Abs(d) > 1e38 ? JsonValue.Create(d / 1e300) : number;
            case "uint32" or "sint32" or "int32" or "uint64" or "sint64" or "int64":
                bool unsigned = type[0] == 'u';
                bool wide = type.EndsWith("64", StringComparison.Ordinal);
                long value = (long)Edge();
                // Cuts the 64 random bits down to the range of the type. From -1, uint64 gets
                // 9223372036854775807, uint32 gets 4294967295, and the signed types keep -1.
                value = wide ? (unsigned ? value & long.MaxValue : value) : (unsigned ? (uint)value : (int)value);
                // The same integer as text, as a parsed number, as a double or as a long. The
                // double is used only between -2^53 and 2^53, where it holds every integer
                // exactly; outside that range the last arm takes over.
                return random.Next(4) switch
                {
                    0 => JsonValue.Create(value.ToString(CultureInfo.InvariantCulture)),
                    1 => JsonNode.Parse(value.ToString(CultureInfo.InvariantCulture))!,
                    2 when value is > -(1L << 53) and < 1L << 53 => JsonValue.Create((double)value),
                    _ => JsonValue.Create(value),
                };
            default:
                return messages.ContainsKey(type) && depth < 3 ? Message(type, depth + 1) : random.Next(3) == 0 ? null : new JsonObject { ["x"] = 1 };
        }
    }

    /// <summary>A value of any of the six forms: null, boolean, string, number, object, array.</summary>
    private JsonNode? Any(int depth) => random.Next(7) switch
    {
        0 => null,
        1 => JsonValue.Create(random.Next(2) == 0),
        2 => JsonValue.Create(random.Next(2) == 0 ? Texts[random.Next(Texts.Length)] : Text()),
        3 or 4 => Number(),
        5 => depth < 3 ? new JsonObject { ["k"] = Any(depth + 1), ["v"] = Number() } : new JsonObject(),
        _ => depth < 3 ? new JsonArray(Any(depth + 1), Number()) : new JsonArray(),
    };

    /// <summary>
    /// Mixes nodes parsed from text with nodes created from the various number types, because a
    /// JsonValue keeps the form it was made from and a reader has to cope with each. The double
    /// made from random bits is never negative, as NextInt64 is not; the float gets its sign bit
    /// separately. NaN and the infinities have no JSON text, so by default a body that holds one
    /// cannot be written with ToJsonString.
    /// </summary>
    private JsonNode Number() => random.Next(12) switch
    {
        0 => JsonNode.Parse(NumberTexts[random.Next(NumberTexts.Length)])!,
        1 => JsonNode.Parse(RandomNumberText())!,
        2 => JsonValue.Create(BitConverter.Int64BitsToDouble(random.NextInt64())),
        3 => JsonValue.Create(BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31))),
        4 => JsonValue.Create(Edge() / (double)(1L << random.Next(0, 40))),
        5 => JsonValue.Create((long)Edge()),
        6 => JsonValue.Create(Edge()),
        7 => JsonValue.Create((int)Edge()),
        8 => JsonValue.Create((decimal)(random.Next(-100000, 100000) / 1000.0)),
        9 => JsonValue.Create((short)random.Next(-300, 300)),
        10 => JsonValue.Create(random.Next(6) switch
        {
            0 => double.NaN,
            1 => double.PositiveInfinity,
            2 => double.NegativeInfinity,
            3 => -0.0,
            4 => random.Next(-1000, 1000) / 8.0,
            _ => random.Next(-100000, 100000) / 1000.0,
        }),
        _ => JsonValue.Create((double)(long)Edge()),
    };

    /// <summary>Small numbers, the ends of the ranges, and anything between.</summary>
    private ulong Edge() => random.Next(6) switch
    {
        0 => (ulong)random.Next(0, 300),
        1 => uint.MaxValue - (ulong)random.Next(0, 3),
        2 => ulong.MaxValue - (ulong)random.Next(0, 3),
        3 => (1UL << random.Next(0, 64)) + (ulong)random.Next(-1, 2),
        4 => (ulong)-random.Next(1, 1000),
        _ => (ulong)random.NextInt64(),
    };

    private string RandomNumberText()
    {
        var text = new StringBuilder();
        if (random.Next(2) == 0)
        {
            text.Append('-');
        }

        // Starts with 1 to 9, as JSON allows no leading zero. Up to 19 digits follow, and 20
        // digits can be more than a ulong holds.
        text.Append(random.Next(1, 10));
        for (int i = random.Next(0, 20); i > 0; i--)
        {
            text.Append(random.Next(10));
        }

        if (random.Next(2) == 0)
        {
            text.Append('.').Append(random.Next(0, 1000000));
        }

        if (random.Next(3) == 0)
        {
            // Exponents run from -30 to 29 and bring their own minus sign, as in 12.5E-7.
            text.Append(random.Next(2) == 0 ? 'e' : 'E').Append(random.Next(-30, 30));
        }

        return text.ToString();
    }

    private string Text()
    {
        // One text in eight has 100 to 299 letters, enough in most cases for a length varint of
        // two bytes; the others have 0 to 11, so empty texts occur as well.
        int length = random.Next(8) == 0 ? random.Next(100, 300) : random.Next(0, 12);
        var text = new StringBuilder();
        for (int i = 0; i < length; i++)
        {
            text.Append(Letters[random.Next(Letters.Length)]);
        }

        return text.ToString();
    }
}
