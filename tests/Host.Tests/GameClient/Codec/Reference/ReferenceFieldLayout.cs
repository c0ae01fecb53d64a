using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Host.Tests.GameClient.Codec.Reference;

/// <summary>
/// The reference codec's field layout, as it was before the fast paths. One field descriptor read once. A member
/// that cannot be read keeps its error, thrown afresh where the field would have been read, so a broken descriptor fails exactly when and how it would without the cache.
/// </summary>
internal sealed class ReferenceFieldLayout
{
    public ReferenceFieldLayout(string name, JsonNode? descriptor)
    {
        Name = name;
        if (descriptor is not JsonObject field)
        {
            NotObject = ProtobufException.NotAnObject("field descriptor", name);
            return;
        }

        (Type, TypeError) = Read(() => Member(field, "type"));
        Kind = Type is null ? FieldKind.Message : KindOf(Type);
        (Rule, RuleError) = Read(() => Member(field, "rule"));
        IdNode = field["id"];
        if (IdNode is not null)
        {
            try
            {
                Id = ReferenceValueText.ToInt32(IdNode, "field id");
            }
            catch (ProtobufException e)
            {
                IdError = e;
            }
        }
    }

    public string Name { get; }

    /// <summary>Set when the descriptor is not a JSON object.</summary>
    public ProtobufException? NotObject { get; }

    public string? Type { get; }

    public ProtobufException? TypeError { get; }

    /// <summary>The kind of <see cref="Type"/>, resolved once instead of comparing type names for every value.</summary>
    public FieldKind Kind { get; }

    public string? Rule { get; }

    public ProtobufException? RuleError { get; }

    /// <summary>The "id" member, or null when absent.</summary>
    public JsonNode? IdNode { get; }

    public int Id { get; }

    public ProtobufException? IdError { get; }

    public string? TypeOrThrow => TypeError is null ? Type : throw TypeError.Again();

    public string? RuleOrThrow => RuleError is null ? Rule : throw RuleError.Again();

    public int IdOrThrow => IdError is null ? Id : throw IdError.Again();

    /// <summary>The nine simple type names and "string" by exact name; any other name is a message type.</summary>
    public static FieldKind KindOf(string type) => type switch
    {
        "uint32" => FieldKind.UInt32,
        "int32" or "sint32" => FieldKind.SInt32,
        "uint64" => FieldKind.UInt64,
        "int64" or "sint64" => FieldKind.SInt64,
        "float" => FieldKind.Float,
        "double" => FieldKind.Double,
        "bool" => FieldKind.Bool,
        "string" => FieldKind.String,
        _ => FieldKind.Message,
    };

    /// <summary>The wire type of a kind; the same as the type table gives for every name of that kind.</summary>
    public static uint WireType(FieldKind kind) => kind switch
    {
        FieldKind.Double => 1,
        FieldKind.Float => 5,
        FieldKind.String or FieldKind.Message => 2,
        _ => 0,
    };

    /// <summary>Simple kinds are packed when repeated.</summary>
    public static bool IsSimple(FieldKind kind) => kind < FieldKind.String;

    private static string? Member(JsonObject descriptor, string key)
        => descriptor.TryGetPropertyValue(key, out JsonNode? value) ? ReferenceValueText.Of(value) : null;

    private static (string?, ProtobufException?) Read(Func<string?> member)
    {
        try
        {
            return (member(), null);
        }
        catch (ProtobufException e)
        {
            return (null, e);
        }
    }
}
