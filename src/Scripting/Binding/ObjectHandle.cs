using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime.Descriptors;

namespace Scripting;

/// <summary>
/// The script object that stands for one host object. The environment issues at most one per host object,
/// so scripts can compare handles with <c>===</c> and hosts can rely on handlers being the same object.
/// </summary>
public sealed class ObjectHandle : ObjectInstance
{
    // Set before the first own property is added; every way of adding one ends in one of the two overrides below.
    private bool mayHaveOwnProperties;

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

    /// <summary>
    /// The ordinary read, taken without probing the handle itself while it has no own properties. Overriding
    /// it also makes the interpreter hand every read of a handle straight here: members sit on class prototypes,
    /// often a level or two up, which the interpreter's own member cache does not reach, and its uncached path
    /// probes the handle and the first prototype twice.
    /// </summary>
    public override JsValue Get(JsValue property, JsValue receiver)
    {
        if (mayHaveOwnProperties || property.GetType() != typeof(JsString))
        {
            return base.Get(property, receiver);
        }

        ObjectInstance? link = Prototype;
        while (link is ClassPrototype prototype)
        {
            PropertyDescriptor descriptor = prototype.GetOwnProperty(property);
            if (!ReferenceEquals(descriptor, PropertyDescriptor.Undefined))
            {
                // Anything but a data property (an accessor runs its getter with the receiver) takes the prototype's ordinary read.
                return descriptor.IsDataDescriptor() ? descriptor.Value ?? JsValue.Undefined : prototype.Get(property, receiver);
            }

            link = prototype.Prototype;
        }

        return link is null ? JsValue.Undefined : link.Get(property, receiver);
    }

    public override bool DefineOwnProperty(JsValue property, PropertyDescriptor desc)
    {
        mayHaveOwnProperties = true;
        return base.DefineOwnProperty(property, desc);
    }

    protected override void SetOwnProperty(JsValue property, PropertyDescriptor desc)
    {
        mayHaveOwnProperties = true;
        base.SetOwnProperty(property, desc);
    }

    /// <summary>Hands the host object to Jint's own conversions.</summary>
    public override object ToObject() => Target;
}
