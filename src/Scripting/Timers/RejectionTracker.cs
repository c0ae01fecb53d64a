using Jint;
using Jint.Native;
using Jint.Native.Object;
using Jint.Native.Promise;
using Jint.Runtime;

namespace Scripting;

/// <summary>
/// Promises rejected with nobody to handle them. A rejection is only final once the promise jobs of the
/// frame have run (a handler may still be attached), so they are collected and logged at the end of the tick.
/// </summary>
internal sealed class RejectionTracker
{
    private readonly Dictionary<object, JsValue> unhandled = new(ReferenceEqualityComparer.Instance);

    public RejectionTracker(Jint.Engine engine)
    {
        engine.Advanced.PromiseRejectionTracker += (_, e) =>
        {
            if (e.Operation == PromiseRejectionOperation.Reject)
            {
                unhandled[e.Promise] = e.Value ?? JsValue.Undefined;
            }
            else
            {
                unhandled.Remove(e.Promise);
            }
        };
    }

    public void LogUnhandled()
    {
        if (unhandled.Count == 0)
        {
            return;
        }

        foreach (JsValue reason in unhandled.Values)
        {
            string message = reason is ObjectInstance error && error.Get("message") is { } text && !text.IsUndefined()
                ? TypeConverter.ToString(text)
                : TypeConverter.ToString(reason);
            string stack = reason is ObjectInstance withStack && withStack.Get("stack") is JsString s ? s.ToString() : string.Empty;
            global::Gale.Log.Write(global::Gale.LogType.Error, "Uncaught (in promise) " + message, stack);
        }

        unhandled.Clear();
    }
}
