using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// One field descriptor read once. A member that cannot be read keeps its error, thrown afresh where the field
/// would have been read, so a broken descriptor fails exactly when and how it would without the cache.
/// </summary>
internal sealed class FieldLayout
{
    public FieldLayout(string name, JsonNode? descriptor)
    {
        Name = name;
        if (descriptor is not JsonObject field)
        {
            NotObject = ProtobufException.NotAnObject("field descriptor", name);
            return;
        }

        (Type, TypeError) = Read(() => Util.Member(field, "type"));
        (Rule, RuleError) = Read(() => Util.Member(field, "rule"));
        IdNode = field["id"];
        if (IdNode is not null)
        {
            try
            {
                Id = ValueText.ToInt32(IdNode, "field id");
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

    public string? Rule { get; }

    public ProtobufException? RuleError { get; }

    /// <summary>The "id" member, or null when absent.</summary>
    public JsonNode? IdNode { get; }

    public int Id { get; }

    public ProtobufException? IdError { get; }

    public string? TypeOrThrow => TypeError is null ? Type : throw TypeError.Again();

    public string? RuleOrThrow => RuleError is null ? Rule : throw RuleError.Again();

    public int IdOrThrow => IdError is null ? Id : throw IdError.Again();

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
