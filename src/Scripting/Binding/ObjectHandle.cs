using Jint;
using Jint.Native.Object;

namespace Scripting;

/// <summary>
/// The script object that stands for one host object. The environment issues at most one per host object,
/// so scripts can compare handles with <c>===</c> and hosts can rely on handlers being the same object.
/// </summary>
public sealed class ObjectHandle : ObjectInstance
{
    internal ObjectHandle(Jint.Engine engine, object target, ObjectInstance prototype)
        : base(engine)
    {
        Target = target;
        Prototype = prototype;
    }

    /// <summary>The host object behind the handle.</summary>
    public object Target { get; }

    /// <summary>The run-time type under which the handle was issued.</summary>
    public Type HostType => Target.GetType();

    /// <summary>Hands the host object to Jint's own conversions.</summary>
    public override object ToObject() => Target;
}
