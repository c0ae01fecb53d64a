using Jint;
using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime.Descriptors;

namespace Scripting;

/// <summary>
/// One level of the global namespace object: <c>clr.Zendra</c> is the namespace "Zendra", and
/// <c>clr.Zendra.Client.ZendraClient</c> the class of that full name. Names resolve on first access, so a
/// class is loaded only when a script names it; what was found is kept as an own property.
/// </summary>
internal sealed class NamespaceObject : ObjectInstance
{
    private readonly ScriptEnvironment environment;
    private readonly string prefix;

    public NamespaceObject(ScriptEnvironment environment, string prefix)
        : base(environment.Engine)
    {
        this.environment = environment;
        this.prefix = prefix;
        Prototype = environment.Engine.Intrinsics.Object.PrototypeObject;
    }

    public override JsValue Get(JsValue property, JsValue receiver)
    {
        if (property.IsString() && !HasOwnProperty(property))
        {
            string fullName = prefix + property.ToString();
            JsValue found = environment.ResolveName(fullName);
            if (!found.IsUndefined())
            {
                FastSetProperty(property, new PropertyDescriptor(found, false, false, false));
                return found;
            }
        }

        return base.Get(property, receiver);
    }
}
