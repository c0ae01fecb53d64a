/*
 * Draws protobuf-style descriptor sets and matching message bodies for the codec tests,
 * reproducibly from a seed. The constructor registers the message names, then draws their fields,
 * writing each field both into the JSON set and into the messages table. Last it walks that table
 * from M0 through Message and Value, which call each other for nested types, to build the body.
 * The draws share one Random, so adding, removing or reordering a draw changes what a given seed
 * yields.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Host.Tests.GameClient.Codec;

/// <summary>
/// Random descriptor sets and bodies from one seed. Values are built with the types the decoder produces, and
/// doubles are kept to 15 significant digits, so a correct codec gives back exactly what it was given.
/// </summary>
internal sealed class CodecCaseGenerator
{
    private static readonly string[] Scalars = ["uint32", "sint32", "int32", "uint64", "sint64", "int64", "float", "double", "bool", "string"];
    /// <summary>
    /// Pieces are strings, not chars, because the emoji takes two chars that must stay together. In
    /// UTF-8 the pieces take from one to four bytes.
    /// </summary>
    private static readonly string[] Letters = ["a", "b", "z", "0", " ", "é", "中", "文", "😀", "\n", "\""];

    private readonly Random random;
    /// <summary>
    /// The fields as they stand in the set, kept in plain form so that Message need not read the
    /// JSON back.
    /// </summary>
    private readonly Dictionary<string, List<(string Name, string Type, bool Repeated)>> messages = [];

    public CodecCaseGenerator(int seed)
    {
        random = new Random(seed);
        int count = random.Next(1, 5);
        // Names come before fields, so a field may refer to a later message or to its own.
        for (int m = 0; m < count; m++)
        {
            messages["M" + m] = [];
        }

        var set = new JsonObject();
        var nestedTypes = new JsonObject();
        bool useNamespace = random.Next(3) == 0;
        if (useNamespace)
        {
            // The one namespace goes first, since only the first namespace is searched.
            set["ns"] = new JsonObject { ["nested"] = nestedTypes };
        }

        for (int m = 0; m < count; m++)
        {
            string name = "M" + m;
            var fields = new JsonObject();
            var ids = new HashSet<int>();
            int fieldCount = random.Next(0, 9);
            for (int f = 0; f < fieldCount; f++)
            {
                string fieldName = random.Next(5) == 0 ? "名" + f : "f" + f;
                string type = random.Next(4) == 0 ? "M" + random.Next(count) : Scalars[random.Next(Scalars.Length)];
                bool repeated = random.Next(3) == 0;
                int id;
                do
                {
                    // Mostly 1 to 39, where 16 and above already need a two-byte key. The wide
                    // range ends at 536870910, as the upper bound of Next is exclusive. A taken id
                    // is drawn again.
                    id = random.Next(4) == 0 ? random.Next(1, (1 << 29) - 1) : random.Next(1, 40);
                }
                while (!ids.Add(id));

                var field = new JsonObject { ["type"] = type, ["id"] = random.Next(6) == 0 ? id.ToString(CultureInfo.InvariantCulture) : id };
                if (repeated)
                {
                    field["rule"] = "repeated";
                }

                fields[fieldName] = field;
                messages[name].Add((fieldName, type, repeated));
            }

            var descriptor = new JsonObject { ["fields"] = fields };
            // M0 stays at the top level whatever is drawn, as it is the type the body is built
            // from.
            if (m > 0 && useNamespace && random.Next(2) == 0)
            {
                nestedTypes[name] = descriptor;
            }
            else
            {
                set[name] = descriptor;
            }
        }

        Set = set;
        Body = Message("M0", 0);
    }

    public JsonObject Set { get; }

    public JsonObject Body { get; }

    private JsonObject Message(string type, int depth)
    {
        var body = new JsonObject();
        // The encoder writes properties in body order, so shuffling them varies the byte order for
        // one descriptor.
        List<(string Name, string Type, bool Repeated)> fields = [.. messages[type].OrderBy(_ => random.Next())];
        foreach ((string name, string fieldType, bool repeated) in fields)
        {
            bool isMessage = messages.ContainsKey(fieldType);
            // Message fields are dropped from depth 4 on; a message that refers to itself could
            // otherwise nest without end.
            if (random.Next(4) == 0 || (isMessage && depth >= 4))
            {
                continue;
            }

            if (repeated)
            {
                var list = new JsonArray();
                // At least one element, since an empty list writes no bytes and would be missing
                // after decoding.
                int n = random.Next(1, 5);
                for (int i = 0; i < n; i++)
                {
                    list.Add(Value(fieldType, depth));
                }

                body[name] = list;
            }
            else
            {
                body[name] = Value(fieldType, depth);
            }
        }

        return body;
    }

    /// <summary>
    /// The signed types reuse the unsigned bits: for int32, 4294967295 becomes -1 and 2147483648
    /// becomes the smallest int.
    /// </summary>
    private JsonNode Value(string type, int depth) => type switch
    {
        "uint32" => JsonValue.Create((uint)Edge(uint.MaxValue)),
        "int32" or "sint32" => JsonValue.Create((int)(uint)Edge(uint.MaxValue)),
        "uint64" => JsonValue.Create(Edge(ulong.MaxValue)),
        "int64" or "sint64" => JsonValue.Create((long)Edge(ulong.MaxValue)),
        "float" => JsonValue.Create(Float()),
        "double" => JsonValue.Create(Double()),
        "bool" => JsonValue.Create(random.Next(2) == 0),
        "string" => JsonValue.Create(Text()),
        _ => Message(type, depth + 1),
    };

    /// <summary>Small numbers, the ends of the range, and anything between.</summary>
    private ulong Edge(ulong max) => random.Next(5) switch
    {
        0 => (ulong)random.Next(0, 130),
        1 => max - (ulong)random.Next(0, 3),
        2 => (max >> 1) + (ulong)random.Next(0, 3),
        _ => (ulong)random.NextInt64() * 2 + (ulong)random.Next(2) & max,
    };

    private float Float()
    {
        float f;
        do
        {
            // Random bit patterns reach tiny and huge values, and NaN or infinity among them is
            // drawn again. The other half are eighths, which a float holds exactly.
            f = random.Next(2) == 0 ? BitConverter.Int32BitsToSingle(random.Next() * (random.Next(2) == 0 ? 1 : -1)) : random.Next(-1000, 1000) / 8f;
        }
        while (!float.IsFinite(f));

        return f;
    }

    private double Double()
    {
        double d;
        do
        {
            d = random.Next(2) == 0 ? BitConverter.Int64BitsToDouble(random.NextInt64() * (random.Next(2) == 0 ? 1 : -1)) : random.Next(-100000, 100000) / 1000.0;
        }
        while (!double.IsFinite(d));

        // The wire carries 15 significant digits of a double.
        return double.Parse(d.ToString("G15", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    private string Text()
    {
        // One text in ten has 100 pieces or more, so that lengths above 127 bytes, which need a
        // two-byte varint, occur.
        int length = random.Next(10) == 0 ? random.Next(100, 300) : random.Next(0, 12);
        var text = new StringBuilder();
        for (int i = 0; i < length; i++)
        {
            text.Append(Letters[random.Next(Letters.Length)]);
        }

        return text.ToString();
    }
}
