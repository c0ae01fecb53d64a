using Jint;
using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime.Descriptors;

namespace Scripting;

/// <summary>
/// One level of the global namespace object: <c>clr.Zendra</c> is the namespace "Zendra", and
/// <c>clr.Zendra.Client.ZendraClient</c> the class of that full name. Names resolve on first access, so a
/// class is loaded only when a script names it; what was found is kept as an own property, and own-property
/// probes are remembered as a class prototype's are.
/// </summary>
internal sealed class NamespaceObject : ObjectInstance
{
    private readonly ScriptEnvironment environment;
    private readonly string prefix;

    // Scripts name the same classes on every call (clr.Zendra.Client.ZendraClient), one level at a time.
    private OwnPropertyMemo memo;

    public NamespaceObject(ScriptEnvironment environment, string prefix)
        : base(environment.Engine)
    {
        this.environment = environment;
        this.prefix = prefix;
        Prototype = environment.Engine.Intrinsics.Object.PrototypeObject;
    }

    public override JsValue Get(JsValue property, JsValue receiver)
    {
        if (property.IsString())
        {
            PropertyDescriptor own = GetOwnProperty(property);
            if (!ReferenceEquals(own, PropertyDescriptor.Undefined))
            {
                return own.IsDataDescriptor() ? own.Value ?? JsValue.Undefined : base.Get(property, receiver);
            }

            string fullName = prefix + property.ToString();
            JsValue found = environment.ResolveName(fullName);
            if (!found.IsUndefined())
            {
                FastSetProperty(property, new PropertyDescriptor(found, false, false, false));
                memo.Forget();
                return found;
            }
        }

        return base.Get(property, receiver);
    }

    // The memo's three hooks; see OwnPropertyMemo.
    public override PropertyDescriptor GetOwnProperty(JsValue property)
        => memo.TryGet(property, out PropertyDescriptor? known) ? known : memo.Remember(property, base.GetOwnProperty(property));

    protected override void SetOwnProperty(JsValue property, PropertyDescriptor desc) => memo.Forget(() => base.SetOwnProperty(property, desc));

    public override void RemoveOwnProperty(JsValue property) => memo.Forget(() => base.RemoveOwnProperty(property));
}
