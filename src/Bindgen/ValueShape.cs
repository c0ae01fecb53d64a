namespace Bindgen;

/// <summary>How a value of one host type crosses the boundary: its kind mask, its reader and its result setter.</summary>
internal enum ValueShape
{
    Unsupported,
    String,
    Int32,
    UInt32,
    Int64,
    SmallInteger,
    Boolean,
    Single,
    Double,
    Char,
    TextSpan,
    Enum,
    Delegate,
    Object,
    Reference,
    Structure,
    Nullable,
}
