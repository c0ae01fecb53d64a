using System.Runtime.CompilerServices;
using Jint;
using Jint.Native;
using Jint.Native.Object;

namespace Scripting;

public sealed partial class ScriptEnvironment
{
    // Keyed by the script function so that the delegates die with it; an event handler can be removed
    // only because converting the same function again gives the same delegate.
    private readonly ConditionalWeakTable<ObjectInstance, Dictionary<Type, Delegate>> delegates = new();
    private readonly HashSet<Type> callbackShapes = [];

    /// <summary>The delegate types registered with <see cref="RegisterCallbackShape{TDelegate}"/>, in no particular order.</summary>
    public IReadOnlyCollection<Type> CallbackShapes => callbackShapes;

    /// <summary>Lets scripts hand a function to the host as a <typeparamref name="TDelegate"/>.</summary>
    public void RegisterCallbackShape<TDelegate>()
        where TDelegate : Delegate
        => RegisterCallbackShape(typeof(TDelegate));

    public void RegisterCallbackShape(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        Scripting.CallbackShapes.FactoryFor(delegateType);
        callbackShapes.Add(delegateType);
    }

    /// <summary>
    /// The host delegate for a script value: null for null and undefined, the delegate itself for a handle of one,
    /// and for a script function the one delegate of that type that calls it.
    /// </summary>
    public Delegate? ToDelegate(JsValue value, Type delegateType)
    {
        if (value.IsNull() || value.IsUndefined())
        {
            return null;
        }

        if (value is ObjectHandle { Target: Delegate host } && delegateType.IsInstanceOfType(host))
        {
            return host;
        }

        if (value is not ObjectInstance function || !function.IsCallable())
        {
            throw new InvalidCastException($"cannot convert {Describe(value)} to {delegateType.FullName}");
        }

        Dictionary<Type, Delegate> byType = delegates.GetOrCreateValue(function);
        if (!byType.TryGetValue(delegateType, out Delegate? made))
        {
            // A shape nobody registered is still built (once per process), so a wrapper never fails on a
            // delegate type that the host forgot to list; registration only moves the cost to start-up.
            made = Scripting.CallbackShapes.FactoryFor(delegateType)(new ScriptFunctionCallback(this, function));
            byType.Add(delegateType, made);
        }

        return made;
    }
}
