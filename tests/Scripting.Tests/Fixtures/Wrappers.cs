/*
 * Connects script calls to the Sample classes and to a probe of the argument tests. A
 * GetRegisterInfo method returns the table for its class, mapping script member names to the
 * static methods here. Such a method reads its arguments from the CallInfo and writes its result
 * back into it. Instance members first resolve the host object with GetSelf, while statics leave
 * self unused. In the WidgetBase and Widget wrappers an exception is caught and handed to
 * ThrowException as text; the probe's methods have no such handler.
 */
using Jint.Native;
using Sample;
using Scripting;

namespace ScriptStaticWrap;

// Written by hand the way the generated wrappers are: unchecked members read their arguments straight
// away, checked ones try their forms in order, and every body runs under one handler.

public static class Sample_WidgetBase_Wrap
{
    /// <summary>
    /// Does not look at argumentCount, so arguments are ignored. The handle comes from the
    /// environment that envIndex selects, which ties the new object to the calling environment.
    /// </summary>
    public static ObjectHandle? Constructor(Jint.Engine engine, CallInfo info, int argumentCount, int envIndex)
    {
        try
        {
            return ScriptEnvironment.FromIndex(envIndex).GetHandle(new WidgetBase());
        }
        catch (Exception e)
        {
            // The stack trace is joined to the message because ThrowException is given a single
            // string.
            info.ThrowException("qz exception:" + e.Message + ",stack:" + e.StackTrace);
            return null;
        }
    }

    public static void M_Describe(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            // The ! makes no run-time check. If GetSelf gave null, the next line would raise a
            // NullReferenceException, which the handler below turns into a script error.
            WidgetBase obj = info.GetSelf<WidgetBase>(self)!;
            info.SetString(obj.Describe());
        }
        catch (Exception e)
        {
            info.ThrowException("qz exception:" + e.Message + ",stack:" + e.StackTrace);
        }
    }

    public static void G_Name(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetString(info.GetSelf<WidgetBase>(self)!.Name);
        }
        catch (Exception e)
        {
            info.ThrowException("qz exception:" + e.Message + ",stack:" + e.StackTrace);
        }
    }

    public static void S_Name(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.GetSelf<WidgetBase>(self)!.Name = info.GetString(0)!;
        }
        catch (Exception e)
        {
            info.ThrowException("qz exception:" + e.Message + ",stack:" + e.StackTrace);
        }
    }

    /// <summary>
    /// The boolean in MemberKey and PropertyBinding is false for instance members and true for
    /// static ones; compare "Add" and "Make" in the Widget table.
    /// </summary>
    public static TypeBindingInfo GetRegisterInfo() => new()
    {
        BlittableCopy = false,
        Constructor = Constructor,
        Methods = new() { { new MemberKey("Describe", false), M_Describe } },
        Properties = new() { { "Name", new PropertyBinding(false, G_Name, S_Name) } },
        LazyMethods = new(),
        LazyProperties = new(),
    };
}

public static class Sample_Widget_Wrap
{
    /// <summary>
    /// Shared by the Widget methods below so that their exceptions get one text form. It is not the
    /// wrapper of Widget.Fail, which is M_Fail; for that method the text starts with "qz
    /// exception:boom,stack:".
    /// </summary>
    private static void Fail(CallInfo info, Exception e) => info.ThrowException("qz exception:" + e.Message + ",stack:" + e.StackTrace);

    /// <summary>
    /// Tests count and kind before constructing. One string, null or undefined is accepted; no
    /// arguments, or a number, falls through to the "invalid arguments" text, which carries no "qz
    /// exception:" prefix of its own.
    /// </summary>
    public static ObjectHandle? Constructor(Jint.Engine engine, CallInfo info, int argumentCount, int envIndex)
    {
        try
        {
            if (argumentCount == 1 && info.Test(0, ScriptValueKind.String | ScriptValueKind.NullOrUndefined, null))
            {
                return ScriptEnvironment.FromIndex(envIndex).GetHandle(new Widget(info.GetString(0)!));
            }

            info.ThrowException("invalid arguments to Widget constructor");
            return null;
        }
        catch (Exception e)
        {
            Fail(info, e);
            return null;
        }
    }

    /// <summary>
    /// Add has a single signature, so its arguments are read directly, without a count or kind
    /// test. In this class only the constructor and M_Get test their arguments before reading them.
    /// </summary>
    public static void M_Add(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetNumber(info.GetSelf<Widget>(self)!.Add(info.GetInt32(0), info.GetInt32(1)));
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// GetAny reads the argument without a stated type and SetObject returns what Echo gave back,
    /// so a value makes a round trip through both conversions.
    /// </summary>
    public static void M_Echo(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetObject(info.GetSelf<Widget>(self)!.Echo(info.GetAny(0)));
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Receive returns nothing, so no result is set. The array can be inspected from host code
    /// through Widget.Received, which is not in the table below.
    /// </summary>
    public static void M_Receive(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.GetSelf<Widget>(self)!.Receive(info.GetObject<byte[]>(0));
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Widget.Fail throws on each call, so this method ends in its catch block and shows how a host
    /// exception reaches the script.
    /// </summary>
    public static void M_Fail(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.GetSelf<Widget>(self)!.Fail();
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    public static void M_TryRead(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            Widget obj = info.GetSelf<Widget>(self)!;
            string key = info.GetString(0)!;
            // The script passes an out parameter as a holder object whose value property carries
            // it, hence byRef. What is read here is replaced by TryRead on the next line.
            string value = info.GetString(1, byRef: true)!;
            bool result = obj.TryRead(key, out value);
            // The out value goes back into the holder at argument 1, and the boolean becomes the
            // return value. Key 'k' leaves "value of k" in the holder and returns true; an empty
            // key leaves "value of " and returns false.
            info.SetHolderValue(1, value);
            info.SetBoolean(result);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Chooses the overload by argument count first and then by kind, so the two forms cannot both
    /// match one call. A match returns at once; a call that passes neither test reaches the error
    /// text at the end.
    /// </summary>
    public static void M_Get(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            Widget obj = info.GetSelf<Widget>(self)!;
            // The mask for argument 0 is 8 + 1 = 9: a string, null or undefined. For the callback
            // it is 1 + 32 + 256 = 289, so a script function passes as well as a host object that
            // fits Action<string>.
            if (argumentCount == 2
                && info.Test(0, ScriptValueKind.String | ScriptValueKind.NullOrUndefined, null)
                && info.Test(1, ScriptValueKind.NullOrUndefined | ScriptValueKind.NativeObject | ScriptValueKind.Function, typeof(Action<string>)))
            {
                info.SetString(obj.Get(info.GetString(0)!, info.GetDelegate<Action<string>>(1)));
                return;
            }

            // The headers mask is 1 + 32 = 33, so argument 2 must be null, undefined or a host
            // Dictionary<string, string>. A plain script object such as ({}) has kind 64 and
            // fails, which leads to the error below.
            if (argumentCount == 3
                && info.Test(0, ScriptValueKind.String | ScriptValueKind.NullOrUndefined, null)
                && info.Test(1, ScriptValueKind.NullOrUndefined | ScriptValueKind.NativeObject | ScriptValueKind.Function, typeof(Action<string>))
                && info.Test(2, ScriptValueKind.NullOrUndefined | ScriptValueKind.NativeObject, typeof(Dictionary<string, string>)))
            {
                info.SetString(obj.Get(info.GetString(0)!, info.GetDelegate<Action<string>>(1), info.GetObject<Dictionary<string, string>>(2)));
                return;
            }

            info.ThrowException("invalid arguments to Get");
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// The returned number is the count of subscribed handlers, so a script can observe the effect
    /// of add_Changed and remove_Changed. If a handler throws, the count is not reached and the
    /// exception goes to the catch block.
    /// </summary>
    public static void M_Raise(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetNumber(info.GetSelf<Widget>(self)!.Raise(info.GetString(0)!));
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Scripts have no event syntax, so subscribing is an ordinary method call under the name
    /// add_Changed.
    /// </summary>
    public static void A_Changed(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.GetSelf<Widget>(self)!.Changed += info.GetDelegate<Action<string>>(0);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    public static void R_Changed(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            // Removal compares delegates for equality. It takes effect only if GetDelegate gives a
            // delegate equal to the one that was added for the same script function; otherwise the
            // event stays as it was.
            info.GetSelf<Widget>(self)!.Changed -= info.GetDelegate<Action<string>>(0);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Static, so self is not used. Two calls with the same name pass the same Widget instance to
    /// SetObject, which lets a test check object identity across calls.
    /// </summary>
    public static void F_Make(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetObject(Widget.Make(info.GetString(0)!));
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Takes a host type, such as the one clr.typeOf(clr.Sample.Widget) gives, for which the result
    /// is "Sample.Widget".
    /// </summary>
    public static void F_TypeName(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetString(Widget.TypeName(info.GetObject<Type>(0)));
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// The script function is turned into a Func, called with the text and 2, and only the length
    /// of its string comes back. For example (s, n) =&gt; s + n with 'ab' yields "ab2", so the
    /// result is 3.
    /// </summary>
    public static void F_CallBack(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetNumber(Widget.CallBack(info.GetDelegate<Func<string, int, string>>(0)!, info.GetString(1)!));
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    public static void G_Count(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetNumber(Widget.Count);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Count belongs to the class and not to an environment, so a value set here stays for later
    /// tests in the process until it is set again.
    /// </summary>
    public static void S_Count(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            Widget.Count = info.GetInt32(0);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Tick is a long and crosses as a bigint, because a script number is a double and holds
    /// integers exactly only up to 2^53.
    /// </summary>
    public static void G_Tick(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetBigInt(info.GetSelf<Widget>(self)!.Tick);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    public static void S_Tick(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.GetSelf<Widget>(self)!.Tick = info.GetInt64(0);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// Bytes has no setter, so the table pairs this getter with null. The buffer is created once
    /// per widget, so repeated reads pass the same ArrayBuffer instance.
    /// </summary>
    public static void G_Bytes(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetArrayBuffer(info.GetSelf<Widget>(self)!.Bytes);
        }
        catch (Exception e)
        {
            Fail(info, e);
        }
    }

    /// <summary>
    /// The flag in each entry must agree with its method: those marked true go to methods that
    /// leave self unused, those marked false to methods that call GetSelf.
    /// </summary>
    public static TypeBindingInfo GetRegisterInfo() => new()
    {
        BlittableCopy = false,
        Constructor = Constructor,
        Methods = new()
        {
            { new MemberKey("Add", false), M_Add },
            { new MemberKey("Echo", false), M_Echo },
            { new MemberKey("Receive", false), M_Receive },
            { new MemberKey("Fail", false), M_Fail },
            { new MemberKey("TryRead", false), M_TryRead },
            { new MemberKey("Get", false), M_Get },
            { new MemberKey("Raise", false), M_Raise },
            { new MemberKey("Make", true), F_Make },
            { new MemberKey("TypeName", true), F_TypeName },
            { new MemberKey("CallBack", true), F_CallBack },
            { new MemberKey("add_Changed", false), A_Changed },
            { new MemberKey("remove_Changed", false), R_Changed },
        },
        Properties = new()
        {
            { "Count", new PropertyBinding(true, G_Count, S_Count) },
            { "Tick", new PropertyBinding(false, G_Tick, S_Tick) },
            { "Bytes", new PropertyBinding(false, G_Bytes, null) },
        },
        LazyMethods = new(),
        LazyProperties = new(),
    };
}

/// <summary>
/// Registers a class without members whose constructor yields null. That is enough for
/// clr.typeOf(clr.Sample.Gadget) to be tested on a class that no script has constructed.
/// </summary>
public static class Sample_Gadget_Wrap
{
    public static TypeBindingInfo GetRegisterInfo() => new() { Constructor = (engine, info, count, index) => null };
}

/// <summary>
/// Exposes the argument tests of CallInfo to scripts, so a test can pass a value and a mask and
/// read the outcome. Its members are static and no constructor is registered.
/// </summary>
public static class Sample_Probe_Wrap
{
    /// <summary>The kind the binding gives argument 0, as a number.</summary>
    public static void F_Kind(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        // The kind is asked for twice, and -1 is returned if the answers differ. A test that
        // expects 8 for 'text' therefore also proves that a repeated read agrees with the first.
        ScriptValueKind first = info.GetKind(0);
        info.SetNumber(first == info.GetKind(0) ? (int)first : -1);
    }

    /// <summary>Whether argument 0 passes the mask given as argument 1 with the expected type <see cref="WidgetBase"/>.</summary>
    public static void F_Accepts(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
        => info.SetBoolean(info.Test(0, (ScriptValueKind)info.GetInt32(1), typeof(WidgetBase)));

    /// <summary>Whether argument 0 passes mask 33 with the expected type <see cref="Type"/>, as a parameter of type Type tests it.</summary>
    public static void F_AcceptsType(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
        => info.SetBoolean(info.Test(0, ScriptValueKind.NullOrUndefined | ScriptValueKind.NativeObject, typeof(Type)));

    /// <summary>Like <see cref="F_Accepts"/> for a by-reference parameter; argument 2 says whether it is an out parameter.</summary>
    public static void F_AcceptsRef(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
        => info.SetBoolean(info.Test(0, (ScriptValueKind)info.GetInt32(1), typeof(WidgetBase), byRef: true, isOut: info.GetBoolean(2)));

    /// <summary>Whether the strings from argument 0 on pass mask 9, and how many there were.</summary>
    public static void F_Strings(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
        => info.SetString(info.TestParams(0, ScriptValueKind.String | ScriptValueKind.NullOrUndefined, null)
            ? string.Join("|", info.GetParams<string?>(0).Select(s => s ?? "null"))
            : "rejected");

    public static TypeBindingInfo GetRegisterInfo() => new()
    {
        Methods = new()
        {
            { new MemberKey("Kind", true), F_Kind },
            { new MemberKey("Accepts", true), F_Accepts },
            { new MemberKey("AcceptsRef", true), F_AcceptsRef },
            { new MemberKey("AcceptsType", true), F_AcceptsType },
            { new MemberKey("Strings", true), F_Strings },
        },
    };
}
