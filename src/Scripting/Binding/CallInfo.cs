using System.Numerics;
using System.Runtime.CompilerServices;
using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime;

namespace Scripting;

/// <summary>
/// The arguments and the result of one script-to-host call. A wrapper may test an argument against several
/// overloads; the kind of each argument and the host type behind a handle are asked once and kept for the
/// rest of the call. An instance lives for one call only: the environment reuses it for the next call at
/// the same depth.
/// </summary>
public sealed class CallInfo
{
    private readonly ScriptEnvironment environment;
    private JsValue[] arguments = [];
    private ScriptValueKind[] kinds = new ScriptValueKind[8];
    private Type?[] hostTypes = new Type?[8];
    private JsValue? result;
    private string? exceptionMessage;

    internal CallInfo(ScriptEnvironment environment) => this.environment = environment;

    public ScriptEnvironment Environment => environment;

    /// <summary>The number of arguments the script passed.</summary>
    public int Length => arguments.Length;

    /// <summary>Argument <paramref name="index"/>; at or past the count it reads as undefined.</summary>
    public JsValue this[int index] => (uint)index < (uint)arguments.Length ? arguments[index] : JsValue.Undefined;

    internal void Begin(JsValue[] args)
    {
        arguments = args;
        if (kinds.Length < args.Length)
        {
            kinds = new ScriptValueKind[args.Length];
            hostTypes = new Type?[args.Length];
        }
        else
        {
            // Host types are reset when their argument's kind is first asked, so only the kinds need clearing.
            for (int i = 0; i < args.Length; i++)
            {
                kinds[i] = ScriptValueKind.Invalid;
            }
        }
    }

    /// <summary>Ends the call: returns the result, or raises the script exception the callback asked for.</summary>
    internal JsValue Finish(Jint.Engine engine)
    {
        JsValue? value = result;
        string? message = exceptionMessage;
        arguments = [];
        result = null;
        exceptionMessage = null;
        if (message is not null)
        {
            throw new JavaScriptException(engine.Intrinsics.Error, message);
        }

        return value ?? JsValue.Undefined;
    }

    internal void End()
    {
        arguments = [];
        result = null;
        exceptionMessage = null;
    }

    /// <summary>Returns the result, or raises the script exception the callback asked for.</summary>
    internal JsValue Complete(Jint.Engine engine)
    {
        if (exceptionMessage is { } message)
        {
            throw new JavaScriptException(engine.Intrinsics.Error, message);
        }

        return result ?? JsValue.Undefined;
    }

    // ---- kinds and tests ------------------------------------------------------------------------------

    public ScriptValueKind GetKind(int index)
    {
        if ((uint)index >= (uint)arguments.Length)
        {
            return ScriptValueKind.NullOrUndefined;
        }

        ScriptValueKind kind = kinds[index];
        if (kind == ScriptValueKind.Invalid)
        {
            kinds[index] = kind = ValueKinds.Of(arguments[index]);
            hostTypes[index] = null;
        }

        return kind;
    }

    /// <summary>
    /// Whether argument <paramref name="index"/> may be passed to a parameter accepting <paramref name="mask"/>
    /// with the host type <paramref name="expected"/>. A by-reference argument is a holder: an out parameter
    /// accepts any holder, a ref parameter tests the holder's current value.
    /// </summary>
    public bool Test(int index, ScriptValueKind mask, Type? expected, bool byRef = false, bool isOut = false)
    {
        ScriptValueKind kind = GetKind(index);
        if (kind == ScriptValueKind.JsObject)
        {
            if (!byRef)
            {
                return (mask & ScriptValueKind.JsObject) != 0;
            }

            if (isOut)
            {
                return true;
            }

            JsValue inner = Holder(index).Get("value");
            return TestValue(inner, ValueKinds.Of(inner), mask, expected);
        }

        if ((kind & ~mask) != 0)
        {
            // A script has a host class at hand where a type object is wanted; clr.typeOf gives the same.
            return kind == ScriptValueKind.Function && expected == typeof(Type)
                && (mask & ScriptValueKind.NativeObject) != 0 && arguments[index] is ClassConstructor;
        }

        if (kind != ScriptValueKind.NativeObject)
        {
            return kind != ScriptValueKind.String || expected != typeof(char) || IsOneCharacter(arguments[index]);
        }

        if (expected is null)
        {
            return false;
        }

        // A handle always knows its host object, so the array case and the class case meet here; the type
        // is kept because overload resolution may ask for it again with another candidate.
        Type hostType = hostTypes[index] ??= ((ObjectHandle)arguments[index]).HostType;
        return expected.IsAssignableFrom(hostType);
    }

    /// <summary>
    /// Tests every argument from <paramref name="from"/> to the last. With none there is nothing to refuse: the
    /// array is empty whatever its element type (an undefined first rest position would fail a number's mask).
    /// </summary>
    public bool TestParams(int from, ScriptValueKind mask, Type? elementType)
    {
        for (int i = from; i < arguments.Length; i++)
        {
            if (!Test(i, mask, elementType))
            {
                return false;
            }
        }

        return true;
    }

    private static bool TestValue(JsValue value, ScriptValueKind kind, ScriptValueKind mask, Type? expected)
    {
        if (kind == ScriptValueKind.JsObject)
        {
            return (mask & ScriptValueKind.JsObject) != 0;
        }

        if ((kind & ~mask) != 0)
        {
            return false;
        }

        if (kind != ScriptValueKind.NativeObject)
        {
            return kind != ScriptValueKind.String || expected != typeof(char) || IsOneCharacter(value);
        }

        return expected is not null && expected.IsAssignableFrom(((ObjectHandle)value).HostType);
    }

    // A character crosses as a one-character string; a longer text is left to the overloads that take a text.
    private static bool IsOneCharacter(JsValue text) => text.ToString().Length == 1;

    // ---- readers -------------------------------------------------------------------------------------

    /// <summary>The host object behind the receiver handle, or null when there is none or it is not a <typeparamref name="T"/>.</summary>
    public T? GetSelf<T>(JsValue self)
        where T : class
        => (self as ObjectHandle)?.Target as T;

    /// <summary>
    /// The structure behind the receiver handle, by reference into the handle's boxed copy: a setter changes that
    /// copy and no other. Another receiver gives a null reference, so using it fails as a class receiver's would.
    /// </summary>
    public ref T GetSelfRef<T>(JsValue self)
        where T : struct
    {
        if (self is ObjectHandle { Target: T } handle)
        {
            return ref Unsafe.Unbox<T>(handle.Target);
        }

        return ref Unsafe.NullRef<T>();
    }

    /// <summary>Whether argument <paramref name="index"/> (or its holder's value) is null or undefined.</summary>
    public bool IsNullOrUndefined(int index, bool byRef = false)
    {
        JsValue value = Value(index, byRef);
        return value.Type is Types.Null or Types.Undefined;
    }

    public string? GetString(int index, bool byRef = false)
    {
        JsValue value = Value(index, byRef);
        return value.Type switch
        {
            Types.String => value.ToString(),
            Types.Undefined or Types.Null => null,
            _ => TypeConverter.ToString(value),
        };
    }

    /// <summary>The number truncated toward zero.</summary>
    public int GetInt32(int index, bool byRef = false) => TypeConverter.ToInt32(Value(index, byRef));

    /// <summary>A negative number goes through a signed 32-bit integer, so -1 gives the largest value.</summary>
    public uint GetUInt32(int index, bool byRef = false) => TypeConverter.ToUint32(Value(index, byRef));

    /// <summary>Only a big integer converts; any other value fails with "expect a bigint".</summary>
    public long GetInt64(int index, bool byRef = false) => Conversions.ToInt64(Value(index, byRef));

    /// <summary>Only a one-character string converts; any other value fails naming it.</summary>
    public char GetChar(int index, bool byRef = false) => Conversions.ToChar(Value(index, byRef));

    public bool GetBoolean(int index, bool byRef = false) => TypeConverter.ToBoolean(Value(index, byRef));

    public float GetSingle(int index, bool byRef = false) => (float)TypeConverter.ToNumber(Value(index, byRef));

    public double GetDouble(int index, bool byRef = false) => TypeConverter.ToNumber(Value(index, byRef));

    /// <summary>
    /// The host object behind a handle (a structure arrives as a copy); null and undefined give the default.
    /// Other values go through the environment's conversion to <typeparamref name="T"/>.
    /// </summary>
    public T GetObject<T>(int index, bool byRef = false)
    {
        JsValue value = Value(index, byRef);
        if (value is ObjectHandle handle && handle.Target is T target)
        {
            return target;
        }

        return environment.FromScript<T>(value);
    }

    /// <summary>A host delegate that calls the script function; the same function always gives the same delegate.</summary>
    public T? GetDelegate<T>(int index, bool byRef = false)
        where T : Delegate
        => (T?)environment.ToDelegate(Value(index, byRef), typeof(T));

    /// <summary>The general conversion used for parameters of the universal object type.</summary>
    public object? GetAny(int index, bool byRef = false) => environment.ToHost(Value(index, byRef));

    /// <summary>The arguments from <paramref name="from"/> to the last as a new host array (empty when there are none).</summary>
    public T[] GetParams<T>(int from)
    {
        int count = System.Math.Max(0, arguments.Length - from);
        var items = new T[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = Read<T>(from + i);
        }

        return items;
    }

    private T Read<T>(int index)
    {
        if (typeof(T) == typeof(string))
        {
            return (T)(object)GetString(index)!;
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)GetInt32(index);
        }

        if (typeof(T) == typeof(uint))
        {
            return (T)(object)GetUInt32(index);
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)GetInt64(index);
        }

        if (typeof(T) == typeof(bool))
        {
            return (T)(object)GetBoolean(index);
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)GetSingle(index);
        }

        if (typeof(T) == typeof(double))
        {
            return (T)(object)GetDouble(index);
        }

        return GetObject<T>(index);
    }

    /// <summary>Writes a new value into the holder passed for a by-reference or out parameter.</summary>
    public void SetHolderValue(int index, object? value) => Holder(index).Set("value", environment.ToScript(value));

    private JsValue Value(int index, bool byRef) => byRef ? Holder(index).Get("value") : this[index];

    private ObjectInstance Holder(int index)
        => this[index] as ObjectInstance
           ?? throw new InvalidCastException($"argument {index} is not a holder object for a by-reference parameter");

    // ---- results -------------------------------------------------------------------------------------

    public void SetNumber(double value) => result = JsNumber.Create(value);

    public void SetNumber(int value) => result = JsNumber.Create(value);

    public void SetBigInt(long value) => result = new JsBigInt(new BigInteger(value));

    /// <summary>A null text gives null.</summary>
    public void SetString(string? value) => result = value is null ? JsValue.Null : JsString.Create(value);

    public void SetBoolean(bool value) => result = value ? JsBoolean.True : JsBoolean.False;

    /// <summary>A script array buffer over <paramref name="bytes"/> itself: writes on either side are seen by the other.</summary>
    public void SetArrayBuffer(byte[]? bytes)
        => result = bytes is null ? JsValue.Null : environment.Engine.Intrinsics.ArrayBuffer.Construct(bytes);

    /// <summary>The handle of a host value under its run-time type; null gives null.</summary>
    public void SetObject(object? value) => result = environment.ToScript(value);

    /// <summary>Makes the call throw a script error whose message is exactly <paramref name="message"/>.</summary>
    public void ThrowException(string message) => exceptionMessage = message ?? string.Empty;

    /// <summary>
    /// Makes the call throw the script error of a failed host member: "qz exception:", the exception's message,
    /// ",stack:" and its stack trace, with nothing else between them. Every wrapper reports host failures this way.
    /// </summary>
    public void ThrowHostException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ThrowException("qz exception:" + exception.Message + ",stack:" + exception.StackTrace);
    }
}
