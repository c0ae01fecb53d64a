namespace Zendra.Protobuf;

/// <summary>What a JSON value holds, by the runtime type behind it.</summary>
internal enum Backing
{
    Other,
    Element,
    String,
    Boolean,
    Double,
    Single,
    Decimal,

    // Integers last: Backings.IsInteger tells them by order.
    Int32,
    Int64,
    UInt32,
    UInt64,
    Int16,
    UInt16,
    Byte,
    SByte,
}
