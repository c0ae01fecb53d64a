namespace Scripting;

/// <summary>
/// Classification of one script value. Every value has exactly one kind; the wrappers test it against a
/// mask of the kinds a parameter accepts, so the values are bits and must not move.
/// </summary>
[Flags]
public enum ScriptValueKind
{
    /// <summary>Not yet asked: an argument's cached kind starts here.</summary>
    Invalid = 0,
    NullOrUndefined = 1,
    BigInt = 2,
    Number = 4,
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The value kinds are named after the script types they test for.")]
    String = 8,
    Boolean = 16,

    /// <summary>A handle of a host object.</summary>
    NativeObject = 32,

    /// <summary>A plain script object; also the holder of a by-reference argument.</summary>
    JsObject = 64,
    Array = 128,
    Function = 256,
    Date = 512,
    ArrayBuffer = 1024,

    /// <summary>Anything else (a symbol, for one).</summary>
    Unknow = 2048,

    /// <summary>Every kind from <see cref="NullOrUndefined"/> to <see cref="ArrayBuffer"/>; not <see cref="Unknow"/>.</summary>
    Any = 2047,
}
