/*
 * Sorts a script value by its Jint type and, for objects, by the first class that matches, giving
 * one single-bit kind to test against a mask.
 */
using Jint;
using Jint.Native;
using Jint.Runtime;

namespace Scripting;

internal static class ValueKinds
{
    public static ScriptValueKind Of(JsValue value) => value.Type switch
    {
        Types.Undefined or Types.Null => ScriptValueKind.NullOrUndefined,
        Types.BigInt => ScriptValueKind.BigInt,
        Types.Number => ScriptValueKind.Number,
        Types.String => ScriptValueKind.String,
        Types.Boolean => ScriptValueKind.Boolean,
        Types.Object => OfObject(value),
        _ => ScriptValueKind.Unknow,
    };

    /// <summary>
    /// The callable test must precede the last arm, which takes whatever is left; a
    /// ClassConstructor is callable but no ObjectHandle, so it yields Function.
    /// </summary>
    private static ScriptValueKind OfObject(JsValue value) => value switch
    {
        ObjectHandle => ScriptValueKind.NativeObject,
        JsArray => ScriptValueKind.Array,
        JsDate => ScriptValueKind.Date,
        JsArrayBuffer => ScriptValueKind.ArrayBuffer,
        _ when value.IsCallable() => ScriptValueKind.Function,
        _ => ScriptValueKind.JsObject,
    };
}
