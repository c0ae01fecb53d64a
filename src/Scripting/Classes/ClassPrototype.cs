using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime.Descriptors;

namespace Scripting;

/// <summary>
/// The prototype of one host class. A method inherited from a base class is found by probing every prototype
/// on the way up; each prototype remembers its answers so that the walk does not hash the name at every level.
/// </summary>
internal sealed class ClassPrototype : ObjectInstance
{
    private OwnPropertyMemo memo;

    public ClassPrototype(Jint.Engine engine, ObjectInstance prototype)
        : base(engine)
    {
        Prototype = prototype;
    }

    /// <summary>Adds a member while the class is being built.</summary>
    public void DefineMember(string name, PropertyDescriptor descriptor)
    {
        FastSetProperty(name, descriptor);
        memo.Forget();
    }

    // The memo's three hooks; see OwnPropertyMemo.
    public override PropertyDescriptor GetOwnProperty(JsValue property)
        => memo.TryGet(property, out PropertyDescriptor? known) ? known : memo.Remember(property, base.GetOwnProperty(property));

    protected override void SetOwnProperty(JsValue property, PropertyDescriptor desc) => memo.Forget(() => base.SetOwnProperty(property, desc));

    public override void RemoveOwnProperty(JsValue property) => memo.Forget(() => base.RemoveOwnProperty(property));
}
