using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime.Descriptors;

namespace Scripting;

/// <summary>
/// The prototype of one host class. A method inherited from a base class is found by probing every prototype
/// on the way up, and an ordinary probe hashes the name each time. Member reads name their property with the
/// same string value on every evaluation, so the answer of each probe is remembered by that value's identity
/// until the prototype's own properties change.
/// </summary>
internal sealed class ClassPrototype : ObjectInstance
{
    private const int MemoSlots = 16;

    private readonly Probe[] memo = new Probe[MemoSlots];

    public ClassPrototype(Jint.Engine engine, ObjectInstance prototype)
        : base(engine)
    {
        Prototype = prototype;
    }

    /// <summary>Adds a member while the class is being built, before any script can see the prototype.</summary>
    public void DefineMember(string name, PropertyDescriptor descriptor)
    {
        FastSetProperty(name, descriptor);
        Forget();
    }

    public override PropertyDescriptor GetOwnProperty(JsValue property)
    {
        // Only a plain string key is immutable and converts to a name without running script code; lazily
        // built strings and every other key take the ordinary path.
        if (property.GetType() != typeof(JsString))
        {
            return base.GetOwnProperty(property);
        }

        ref Probe probe = ref memo[Slot(property.ToString())];
        if (ReferenceEquals(probe.Key, property))
        {
            return probe.Descriptor!;
        }

        PropertyDescriptor descriptor = base.GetOwnProperty(property);
        probe = new Probe((JsString)property, descriptor);
        return descriptor;
    }

    // Every change to the set of own properties, or a descriptor replaced by another, passes through one of
    // these; a value written into an existing descriptor changes that descriptor in place and needs nothing.
    public override bool DefineOwnProperty(JsValue property, PropertyDescriptor desc)
    {
        Forget();
        try
        {
            return base.DefineOwnProperty(property, desc);
        }
        finally
        {
            Forget();
        }
    }

    public override bool Delete(JsValue property)
    {
        Forget();
        try
        {
            return base.Delete(property);
        }
        finally
        {
            Forget();
        }
    }

    public override void RemoveOwnProperty(JsValue property)
    {
        Forget();
        base.RemoveOwnProperty(property);
        Forget();
    }

    protected override void SetOwnProperty(JsValue property, PropertyDescriptor desc)
    {
        Forget();
        base.SetOwnProperty(property, desc);
        Forget();
    }

    // A cheap spread of names over the slots; two values of one name may share a slot and take turns.
    private static int Slot(string name)
        => name.Length == 0 ? 0 : (name.Length + name[0] + (name[^1] * 7)) & (MemoSlots - 1);

    private void Forget() => Array.Clear(memo);

    private readonly record struct Probe(JsString? Key, PropertyDescriptor? Descriptor);
}
