using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>Descriptor lookups and the table of wire types shared by the encoder and the decoder.</summary>
public sealed class Util
{
    /// <summary>
    /// Deepest nesting of messages that is encoded or decoded. A descriptor may refer to itself, so without a bound a
    /// hostile body could recurse until the stack overflows, which ends the process instead of raising an error.
    /// </summary>
    internal const int MaxDepth = 100;

    private readonly ConditionalWeakTable<JsonObject, MessageLayout> layouts = new();

    public Util()
    {
        initTypeMap();
        types = ["uint32", "sint32", "int32", "uint64", "sint64", "int64", "float", "double", "bool"];
    }

    /// <summary>The simple types: scalars that a repeated field packs into one record.</summary>
    public IReadOnlyList<string> types { get; }

    /// <summary>Wire type by type name; a name not listed is a length-delimited message.</summary>
    public IReadOnlyDictionary<string, int> typeMap { get; private set; } = null!;

    /// <summary>
    /// The message descriptor named <paramref name="name"/>: a top-level entry wins; otherwise only the first
    /// namespace in property order is searched, and within it again first its own entries, then its first namespace.
    /// </summary>
    public JsonObject? GetProtoMessage(JsonObject? proto, string name)
    {
        // A loop rather than recursion: a set nested ten thousand namespaces deep costs a walk, not the stack.
        JsonObject? set = proto;
        while (set is not null)
        {
            if (set.TryGetPropertyValue(name, out JsonNode? found))
            {
                return found as JsonObject ?? throw ProtobufException.NotAnObject("descriptor entry", name);
            }

            JsonObject? next = null;
            foreach (KeyValuePair<string, JsonNode?> entry in set)
            {
                if (entry.Value is not JsonObject value)
                {
                    throw ProtobufException.NotAnObject("descriptor entry", entry.Key);
                }

                if (value.TryGetPropertyValue("nested", out JsonNode? nested) && nested is not null)
                {
                    next = nested as JsonObject ?? throw ProtobufException.NotAnObject("namespace", entry.Key + ".nested");
                    break;
                }
            }

            set = next;
        }

        return null;
    }

    /// <summary>The field descriptor of <paramref name="fieldName"/> in the message descriptor <paramref name="proto"/>, or null.</summary>
    public JsonObject? GetField(JsonObject? proto, string fieldName)
    {
        if (proto is null)
        {
            throw ProtobufException.AbsentDescriptor($"field '{fieldName}'");
        }

        JsonObject? fields = Fields(proto);
        if (fields is null || !fields.TryGetPropertyValue(fieldName, out JsonNode? field))
        {
            return null;
        }

        return field as JsonObject ?? throw ProtobufException.NotAnObject("field descriptor", fieldName);
    }

    public int containType(string type) => typeMap.TryGetValue(type, out int wireType) ? wireType : 2;

    public bool isSimpleType(string type)
    {
        foreach (string simple in types)
        {
            if (string.Equals(simple, type, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reverses <paramref name="bytes"/> in place; turns host order into little-endian on a big-endian host.</summary>
    public static void Reverse(byte[] bytes) => Array.Reverse(bytes);

    /// <summary>The fields of a message descriptor, read once; the descriptor must not change afterwards.</summary>
    internal MessageLayout Layout(JsonObject proto) => layouts.GetValue(proto, static p => new MessageLayout(p));

    /// <summary>The "fields" object of a message descriptor, or null when it has none.</summary>
    internal static JsonObject? Fields(JsonObject proto)
    {
        if (!proto.TryGetPropertyValue("fields", out JsonNode? fields) || fields is null)
        {
            return null;
        }

        return fields as JsonObject ?? throw ProtobufException.NotAnObject("descriptor member", "fields");
    }

    /// <summary>The text of a descriptor member such as "type" or "rule", or null when absent.</summary>
    internal static string? Member(JsonObject descriptor, string key)
        => descriptor.TryGetPropertyValue(key, out JsonNode? value) ? ValueText.Of(value) : null;

    private void initTypeMap()
    {
        typeMap = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["uint32"] = 0,
            ["sint32"] = 0,
            ["int32"] = 0,
            ["uint64"] = 0,
            ["sint64"] = 0,
            ["int64"] = 0,
            ["bool"] = 0,
            ["double"] = 1,
            ["string"] = 2,
            ["message"] = 2,
            ["repeated"] = 2,
            ["float"] = 5,
        };
    }
}
