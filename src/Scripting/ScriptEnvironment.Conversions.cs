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

    /// <summary>Converts a script value to a host value of the given type, or fails naming both.</summary>
    public object? FromScript(JsValue value, Type type)
    {
        if (type == typeof(void))
        {
            return null;
        }

        if (type == typeof(object))
        {
            return ToHost(value);
        }

        if (type == typeof(string))
        {
            return value.IsNull() || value.IsUndefined() ? null : TypeConverter.ToString(value);
        }

        if (type == typeof(bool))
        {
            return TypeConverter.ToBoolean(value);
        }

        if (type == typeof(int))
        {
            return TypeConverter.ToInt32(value);
        }

        if (type == typeof(uint))
        {
            return TypeConverter.ToUint32(value);
        }

        if (type == typeof(long))
        {
            return Conversions.ToInt64(value);
        }

        if (type == typeof(float))
        {
            return (float)TypeConverter.ToNumber(value);
        }

        if (type == typeof(double))
        {
            return TypeConverter.ToNumber(value);
        }

        if (type.IsEnum)
        {
            return Enum.ToObject(type, TypeConverter.ToInt32(value));
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return ToDelegate(value, type);
        }

        if (value.IsNull() || value.IsUndefined())
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (value is ObjectHandle handle && type.IsInstanceOfType(handle.Target))
        {
            return handle.Target;
        }

        if (type == typeof(byte[]) && value is JsArrayBuffer buffer)
        {
            return buffer.AsArrayBuffer();
        }

        if (type == typeof(ArrayBuffer) && value is JsArrayBuffer wrapped)
        {
            return new ArrayBuffer(wrapped.AsArrayBuffer()!);
        }

        // A script array for a host array parameter (the names of a view's messages, say): a new host array of
        // its elements, each converted like a single argument of the element type.
        if (type.IsArray && type.GetArrayRank() == 1 && value is JsArray items)
        {
            Type element = type.GetElementType()!;
            var converted = Array.CreateInstance(element, (int)items.Length);
            for (int i = 0; i < converted.Length; i++)
            {
                converted.SetValue(FromScript(items[(uint)i], element), i);
            }

            return converted;
        }

        if (type.IsInstanceOfType(value))
        {
            return value;
        }

        throw new InvalidCastException($"cannot convert {Describe(value)} to {type.FullName}");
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

    private static string Describe(JsValue value) => value switch
    {
        ObjectHandle handle => "a handle of " + handle.HostType.FullName,
        ObjectInstance when value.IsCallable() => "a script function",
        ObjectInstance => "a script object",
        _ => "the " + value.Type.ToString().ToLowerInvariant() + " " + value,
    };
}
