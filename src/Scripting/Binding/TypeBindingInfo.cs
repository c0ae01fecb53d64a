namespace Scripting;

/// <summary>
/// The member table of one host class, as its wrapper's <c>GetRegisterInfo</c> builds it. The environment
/// reads it once, the first time a script needs the class, and keeps what it built from it.
/// </summary>
public sealed class TypeBindingInfo
{
    /// <summary>True when instances cross as copied value blocks; host wrappers always hand out object handles.</summary>
    public bool BlittableCopy { get; init; }

    /// <summary>Builds an instance for <c>new</c> in a script.</summary>
    public ConstructorCallback? Constructor { get; init; }

    /// <summary>Methods in declaration order, all overloads of one name behind one callback.</summary>
    public Dictionary<MemberKey, MemberCallback> Methods { get; init; } = [];

    /// <summary>Properties, then fields, in declaration order.</summary>
    public Dictionary<string, PropertyBinding> Properties { get; init; } = [];

    public Dictionary<MemberKey, MemberCallback> LazyMethods { get; init; } = [];

    public Dictionary<string, PropertyBinding> LazyProperties { get; init; } = [];
}
