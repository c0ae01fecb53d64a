using Jint.Native;
using Sample;
using Scripting;

namespace ScriptStaticWrap;

/// <summary>
/// Written by hand, unlike the other sample classes' wrappers: its members report what the binding saw of their
/// arguments (kinds, mask tests, parameter arrays), which no generated wrapper shows.
/// </summary>
public static class Sample_Probe_Wrap
{
    /// <summary>The kind the binding gives argument 0, as a number.</summary>
    public static void F_Kind(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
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
