using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Descriptors;

namespace Scripting;

/// <summary>
/// The script-side class of one host type. Jint's <c>ClrFunction</c> cannot be called with <c>new</c>, so the
/// class is a <see cref="Constructor"/> of its own that forwards construction to the wrapper's callback.
/// </summary>
internal sealed class ClassConstructor : Constructor
{
    private readonly ScriptEnvironment environment;
    private readonly ConstructorCallback? callback;

    // Static members are read by name on every call, as class prototypes' members are.
    private OwnPropertyMemo memo;

    public ClassConstructor(ScriptEnvironment environment, Type hostType, ConstructorCallback? callback)
        : base(environment.Engine, hostType.Name)
    {
        this.environment = environment;
        this.callback = callback;
        HostType = hostType;
    }

    public Type HostType { get; }

    public ObjectInstance PrototypeObject { get; set; } = null!;

    /// <summary>Adds a static member while the class is being built.</summary>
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

    public override ObjectInstance Construct(JsValue[] arguments, JsValue newTarget)
    {
        if (callback is null)
        {
            throw new JavaScriptException(_engine.Intrinsics.TypeError, $"{HostType.Name} cannot be constructed from a script");
        }

        ObjectHandle handle = environment.Construct(callback, arguments, HostType);
        if (!ReferenceEquals(newTarget, this) && newTarget is ObjectInstance derived && derived.Get("prototype") is ObjectInstance prototype)
        {
            // A script class that extends a host class: the new object must see the script class's members.
            handle.Prototype = prototype;
        }

        return handle;
    }

    protected override JsValue Call(JsValue thisObject, JsValue[] arguments)
        => throw new JavaScriptException(_engine.Intrinsics.TypeError, $"Class constructor {HostType.Name} cannot be invoked without 'new'");
}
