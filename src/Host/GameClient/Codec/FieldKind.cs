namespace Zendra.Protobuf;

/// <summary>How a value of a type name is written and read; every name that is not a scalar is a message.</summary>
internal enum FieldKind
{
    UInt32,
    SInt32,
    UInt64,
    SInt64,
    Float,
    Double,
    Bool,
    String,
    Message,
}
