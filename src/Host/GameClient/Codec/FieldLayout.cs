using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// One field descriptor read once. A member that cannot be read keeps its error, thrown afresh where the field
/// would have been read, so a broken descriptor fails exactly when and how it would without the cache.
/// </summary>
internal sealed class FieldLayout
{
    /// <summary>The largest field number that a key can carry: the decoder reads keys as 32-bit values.</summary>
    private const int MaxFieldNumber = (1 << 29) - 1;

    public FieldLayout(string name, JsonNode? descriptor, int index = 0)
    {
        Name = name;
        Index = index;
        if (descriptor is not JsonObject field)
        {
            NotObject = ProtobufException.NotAnObject("field descriptor", name);
            return;
        }

        (Type, TypeError) = Read(() => Util.Member(field, "type"));
        Kind = Type is null ? FieldKind.Message : KindOf(Type);
        (Rule, RuleError) = Read(() => Util.Member(field, "rule"));
        IsRepeated = Rule == "repeated";
        IdNode = field["id"];
        if (IdNode is not null)
        {
            try
            {
                Id = ValueReader.ToInteger<int>(IdNode, "field id");
                KeyError = Id is >= 0 and <= MaxFieldNumber ? null : ProtobufException.BadFieldId(ValueText.Of(IdNode));
                key = ((uint)Id << 3) | WireType(Kind);
            }
            catch (ProtobufException e)
            {
                IdError = e;
                KeyError = e;
            }
        }

        bool keyed = TypeError is null && Type is not null && IdNode is not null && KeyError is null;
        Plan = RuleError is not null ? EncodePlan.Check
            : Rule is not null ? (!IsRepeated ? EncodePlan.Skip : keyed ? EncodePlan.Repeated : EncodePlan.Check)
            : TypeError is null && (Type is null || IdNode is null) ? EncodePlan.Skip
            : keyed ? EncodePlan.Single : EncodePlan.Check;
    }

    private readonly uint key;

    public string Name { get; }

    /// <summary>The field's position among its message's field descriptors.</summary>
    public int Index { get; }

    /// <summary>Set when the descriptor is not a JSON object.</summary>
    public ProtobufException? NotObject { get; }

    public string? Type { get; }

    public ProtobufException? TypeError { get; }

    /// <summary>The kind of <see cref="Type"/>, resolved once instead of comparing type names for every value.</summary>
    public FieldKind Kind { get; }

    public string? Rule { get; }

    public ProtobufException? RuleError { get; }

    public bool IsRepeated { get; }

    /// <summary>A single field whose rule could be read: the decoder's common case, read without further checks.</summary>
    public bool IsSingle => RuleError is null && Rule is null;

    /// <summary>The "id" member, or null when absent.</summary>
    public JsonNode? IdNode { get; }

    public int Id { get; }

    public ProtobufException? IdError { get; }

    /// <summary>Why no key can be written for this field: its id is no integer or too large for a key.</summary>
    public ProtobufException? KeyError { get; }

    /// <summary>What the encoder does with a property of this field; not Check only when the descriptor is sound.</summary>
    public EncodePlan Plan { get; }

    /// <summary>The message type of this field resolved in its codec's descriptor set, once it has been needed.</summary>
    public ResolvedType? Nested { get; set; }

    public string? TypeOrThrow => TypeError is null ? Type : throw TypeError.Again();

    public string? RuleOrThrow => RuleError is null ? Rule : throw RuleError.Again();

    /// <summary>The key of a single value, number and the wire type of the field's type.</summary>
    public uint Key => KeyError is null ? key : throw KeyError.Again();

    /// <summary>The key of a record of a repeated field, which is length-delimited as the type table gives "repeated".</summary>
    public uint RecordKey => KeyError is null ? (key & ~7u) | 2 : throw KeyError.Again();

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
