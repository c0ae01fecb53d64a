namespace Zendra.Protobuf;

/// <summary>
/// Raised for every body or descriptor the codec cannot encode or decode. The message names what failed;
/// <see cref="FieldPath"/> is filled in on the way out, one enclosing field at a time, so the innermost
/// throw site does not need to know where in the message it is.
/// </summary>
public sealed class ProtobufException : Exception
{
    private const int MaxQuotedText = 64;

    private ProtobufException(string reason, string? fieldPath, Exception? inner)
        : base(fieldPath is null ? reason : $"field '{fieldPath}': {reason}", inner)
    {
        Reason = reason;
        FieldPath = fieldPath;
    }

    /// <summary>What went wrong, without the field path.</summary>
    public string Reason { get; }

    /// <summary>Dotted path of field names from the outermost message to the failing value, when known.</summary>
    public string? FieldPath { get; }

    internal ProtobufException InField(string name)
        => new(Reason, FieldPath is null ? name : FieldPath[0] == '[' ? name + FieldPath : name + "." + FieldPath, this);

    /// <summary>The same error as a new exception, for errors kept and raised again.</summary>
    internal ProtobufException Again() => new(Reason, FieldPath, null);

    internal static ProtobufException Create(string reason) => new(reason, null, null);

    internal static ProtobufException NotAnObject(string what, string name)
        => Create($"{what} '{name}' is not a JSON object");

    internal static ProtobufException AbsentDescriptor(string what)
        => Create($"no message descriptor for {what}");

    internal static ProtobufException AbsentBody()
        => Create("the message body is absent");

    internal static ProtobufException BadValue(string? text, string type)
        => Create(text is null ? $"a null value cannot be written as {type}" : $"value {Quote(text)} is not a valid {type}");

    internal static ProtobufException OutOfRange(string text, string type)
        => Create($"value {Quote(text)} is out of range for {type}");

    internal static ProtobufException NotAnArray(string type)
        => Create($"a repeated {type} field needs a JSON array");

    internal static ProtobufException BadFieldId(string? text)
        => Create(text is null ? "the field id is null" : $"field id {Quote(text)} is not an integer from 0 to 536870911");

    internal static ProtobufException TooDeep(int limit)
        => Create($"messages are nested more than {limit} levels deep");

    internal static ProtobufException TooLarge()
        => Create("the encoded message is larger than the largest byte array");

    internal static ProtobufException VarintPastEnd(int offset)
        => Create($"varint at offset {offset} runs past the end of the body");

    internal static ProtobufException VarintOverflow(string type, int offset)
        => Create($"varint at offset {offset} is too large for {type}");

    internal static ProtobufException ValuePastEnd(string type, int offset, long needed, int left)
        => Create($"{type} at offset {offset} needs {needed} bytes but only {left} are left in the body");

    internal static ProtobufException DuplicateField(int offset)
        => Create($"single field occurs a second time at offset {offset}");

    internal static ProtobufException HeldNotArray(int offset)
        => Create($"repeated field at offset {offset} already holds a value that is not an array");

    internal static ProtobufException TooManyValues(int limit)
        => Create($"the body decodes to more than {limit} values");

    internal static ProtobufException NoDescriptorForBytes(string type, int offset)
        => Create($"nested message of type '{type}' has bytes at offset {offset} but no descriptor");

    private static string Quote(string text)
        => text.Length <= MaxQuotedText ? $"'{text}'" : $"'{text[..MaxQuotedText]}...' ({text.Length} characters)";
}
