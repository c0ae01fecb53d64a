using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime;

namespace Scripting;

/// <summary>
/// A method or accessor of a host class as a script function. It calls the wrapper's callback directly rather
/// than through a <c>ClrFunction</c> and a closure, which saves a delegate hop on every script-to-host call.
/// Jint only lets a library subclass functions through <see cref="Constructor"/>; <c>new</c> on a method still fails.
/// </summary>
internal sealed class MemberFunction : Constructor
{
    private readonly ScriptEnvironment environment;
    private readonly MemberCallback callback;

    public MemberFunction(ScriptEnvironment environment, string name, MemberCallback callback)
        : base(environment.Engine, name)
    {
        this.environment = environment;
        this.callback = callback;

        // A Constructor starts without Function.prototype; methods need it for call, apply and bind.
        Prototype = environment.Engine.Intrinsics.Function.Prototype;
    }

    protected override JsValue Call(JsValue thisObject, JsValue[] arguments) => environment.Invoke(callback, thisObject, arguments);

    public override ObjectInstance Construct(JsValue[] arguments, JsValue newTarget)
        => throw new JavaScriptException(_engine.Intrinsics.TypeError, "a host method is not a constructor");
}
