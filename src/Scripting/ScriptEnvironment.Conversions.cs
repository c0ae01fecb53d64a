using System.Numerics;
using Jint;
using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime;

namespace Scripting;

public sealed partial class ScriptEnvironment
{
    /// <summary>
    /// The script value for a host value: primitives as script primitives (64-bit integers as big integers),
    /// script values unchanged, everything else (byte arrays included) as the object's handle.
    /// </summary>
    public JsValue ToScript(object? value)
    {
        // Host objects are the common case, and no special case below is one: those are value types, strings,
        // script values and buffers. One test of the run-time type replaces the chain of type tests.
        if (value is not null && !value.GetType().IsValueType && value is not string && value is not JsValue && value is not ArrayBuffer)
        {
            return GetHandle(value)!;
        }

        return ToScriptValue(value);
    }

    private JsValue ToScriptValue(object? value) => value switch
    {
        null => JsValue.Null,
        JsValue js => js,
        string s => JsString.Create(s),
        bool b => b ? JsBoolean.True : JsBoolean.False,
        int i => JsNumber.Create(i),
        double d => JsNumber.Create(d),
        float f => JsNumber.Create(f),
        uint u => JsNumber.Create((double)u),
        short s16 => JsNumber.Create(s16),
        ushort u16 => JsNumber.Create(u16),
        byte u8 => JsNumber.Create(u8),
        sbyte s8 => JsNumber.Create(s8),
        long l => new JsBigInt(new BigInteger(l)),
        ulong ul => new JsBigInt(new BigInteger(ul)),
        char c => JsString.Create(c.ToString()),
        Enum e => JsNumber.Create(Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)),
        ArrayBuffer buffer => Engine.Intrinsics.ArrayBuffer.Construct(buffer.Bytes),
        _ => GetHandle(value)!,
    };

    /// <summary>
    /// The general conversion of a script value to a host value, for parameters of the universal object type.
    /// Script objects without a host counterpart stay script values, so they come back to scripts unchanged.
    /// </summary>
    public object? ToHost(JsValue value)
    {
        switch (value.Type)
        {
            case Types.Undefined:
            case Types.Null:
                return null;
            case Types.Boolean:
                return TypeConverter.ToBoolean(value);
            case Types.Number:
                return TypeConverter.ToNumber(value);
            case Types.String:
                return value.ToString();
            case Types.BigInt:
                BigInteger big = TypeConverter.ToBigInt(value);
                return big >= long.MinValue && big <= long.MaxValue ? (object)(long)big : big;
        }

        return value switch
        {
            ObjectHandle handle => handle.Target,
            JsArrayBuffer buffer => buffer.AsArrayBuffer(),
            JsDate date => date.ToDateTime(),
            _ => value,
        };
    }

    // Host types with a conversion of their own, looked up before the kinds below.
    private static readonly Dictionary<Type, Func<ScriptEnvironment, JsValue, object?>> ByHostType = new()
    {
        [typeof(void)] = static (_, _) => null,
        [typeof(object)] = static (env, v) => env.ToHost(v),
        [typeof(string)] = static (_, v) => v.IsNull() || v.IsUndefined() ? null : TypeConverter.ToString(v),
        [typeof(bool)] = static (_, v) => TypeConverter.ToBoolean(v),
        [typeof(int)] = static (_, v) => TypeConverter.ToInt32(v),
        [typeof(uint)] = static (_, v) => TypeConverter.ToUint32(v),
        [typeof(long)] = static (_, v) => Conversions.ToInt64(v),
        [typeof(char)] = static (_, v) => Conversions.ToChar(v),
        [typeof(float)] = static (_, v) => (float)TypeConverter.ToNumber(v),
        [typeof(double)] = static (_, v) => TypeConverter.ToNumber(v),
    };

    // The other kinds of host type and script value, in the order they are tried; the first that applies converts.
    private static readonly (Func<JsValue, Type, bool> Applies, Func<ScriptEnvironment, JsValue, Type, object?> Convert)[] ByKind =
    [
        (static (_, t) => t.IsEnum, static (_, v, t) => Enum.ToObject(t, TypeConverter.ToInt32(v))),
        (static (_, t) => typeof(Delegate).IsAssignableFrom(t), static (env, v, t) => env.ToDelegate(v, t)),
        (static (v, _) => v.IsNull() || v.IsUndefined(), static (_, _, t) => t.IsValueType ? Activator.CreateInstance(t) : null),
        (static (_, t) => Nullable.GetUnderlyingType(t) is not null, static (env, v, t) => env.FromScript(v, Nullable.GetUnderlyingType(t)!)),
        (static (v, t) => v is ObjectHandle handle && t.IsInstanceOfType(handle.Target), static (_, v, _) => ((ObjectHandle)v).Target),
        (static (v, t) => t == typeof(Type) && v is ClassConstructor, static (_, v, _) => ((ClassConstructor)v).HostType),
        (static (v, t) => t == typeof(byte[]) && v is JsArrayBuffer, static (_, v, _) => ((JsArrayBuffer)v).AsArrayBuffer()),
        (static (v, t) => t == typeof(ArrayBuffer) && v is JsArrayBuffer, static (_, v, _) => new ArrayBuffer(((JsArrayBuffer)v).AsArrayBuffer()!)),
        (static (v, t) => t.IsArray && t.GetArrayRank() == 1 && v is JsArray, static (env, v, t) => env.ToHostArray((JsArray)v, t.GetElementType()!)),
        (static (v, t) => t.IsInstanceOfType(v), static (_, v, _) => v),
    ];

    /// <summary>Converts a script value to a host value of the given type, or fails naming both.</summary>
    public object? FromScript(JsValue value, Type type)
    {
        if (ByHostType.TryGetValue(type, out Func<ScriptEnvironment, JsValue, object?>? convert))
        {
            return convert(this, value);
        }

        foreach ((Func<JsValue, Type, bool> applies, Func<ScriptEnvironment, JsValue, Type, object?> kind) in ByKind)
        {
            if (applies(value, type))
            {
                return kind(this, value, type);
            }
        }

        throw new InvalidCastException($"cannot convert {Describe(value)} to {type.FullName}");
    }

    // A script array for a host array parameter (the names of a view's messages, say): a new host array of its
    // elements, each converted like a single argument of the element type.
    private Array ToHostArray(JsArray items, Type element)
    {
        var converted = Array.CreateInstance(element, (int)items.Length);
        for (int i = 0; i < converted.Length; i++)
        {
            converted.SetValue(FromScript(items[(uint)i], element), i);
        }

        return converted;
    }

    /// <summary>Typed form of <see cref="FromScript(JsValue, Type)"/> that skips boxing for the common primitives.</summary>
    internal T FromScript<T>(JsValue value)
    {
        if (typeof(T) == typeof(bool))
        {
            return (T)(object)TypeConverter.ToBoolean(value);
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)TypeConverter.ToInt32(value);
        }

        if (typeof(T) == typeof(double))
        {
            return (T)(object)TypeConverter.ToNumber(value);
        }

        return (T)FromScript(value, typeof(T))!;
    }

    /// <summary>Typed form of <see cref="ToScript(object?)"/> that skips boxing for the common primitives.</summary>
    internal JsValue ToScript<T>(T value)
    {
        if (typeof(T) == typeof(bool))
        {
            return (bool)(object)value! ? JsBoolean.True : JsBoolean.False;
        }

        if (typeof(T) == typeof(int))
        {
            return JsNumber.Create((int)(object)value!);
        }

        if (typeof(T) == typeof(float))
        {
            return JsNumber.Create((float)(object)value!);
        }

        if (typeof(T) == typeof(double))
        {
            return JsNumber.Create((double)(object)value!);
        }

        return ToScript((object?)value);
    }

    internal static string Describe(JsValue value) => value switch
    {
        ObjectHandle handle => "a handle of " + handle.HostType.FullName,
        ObjectInstance when value.IsCallable() => "a script function",
        ObjectInstance => "a script object",
        _ => "the " + value.Type.ToString().ToLowerInvariant() + " " + value,
    };
}
