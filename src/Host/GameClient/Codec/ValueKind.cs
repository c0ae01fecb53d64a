namespace Zendra.Protobuf;

/// <summary>The kinds of JSON value that the encoder's conversions tell apart.</summary>
internal enum ValueKind
{
    Null,
    Boolean,
    String,
    Integer,
    Floating,
    Structured,
}
