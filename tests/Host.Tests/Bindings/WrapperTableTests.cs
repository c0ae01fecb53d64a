using Scripting;

namespace Host.Tests.Bindings;

/// <summary>The member tables of the generated wrappers, one class per shape of table.</summary>
public sealed class WrapperTableTests
{
    public static TheoryData<string, Func<TypeBindingInfo>, string, string> Tables => new()
    {
        // Overloaded instance methods and a static getter.
        {
            "WebRequest", ScriptStaticWrap.WebRequest_Wrap.GetRegisterInfo,
            "Head HeadRequest Put PutRequest Get GetRequest Post PostRequest",
            "static:Instance:get"
        },
        // Methods, then the two accessors of the event, then the public fields with setters.
        {
            "ZendraClient", ScriptStaticWrap.Zendra_Client_ZendraClient_Wrap.GetRegisterInfo,
            "initClient connect request notify on remove disconnect Dispose ProcessEvents add_NetWorkStateChangedEvent remove_NetWorkStateChangedEvent",
            "onConnect:get/set onConnectError:get/set"
        },
        // Static methods only.
        {
            "PackageProtocol", ScriptStaticWrap.Zendra_Client_PackageProtocol_Wrap.GetRegisterInfo,
            "static:encode static:decode",
            "static:HEADER_LENGTH:get"
        },
        // Constants: static getters alone.
        {
            "ManagerName", ScriptStaticWrap.ManagerName_Wrap.GetRegisterInfo,
            "",
            "static:JS:get static:Game:get static:Timer:get static:Network:get static:Resource:get"
        },
        // Fields of an instance record and a static field.
        { "TimerInfo", ScriptStaticWrap.TimerInfo_Wrap.GetRegisterInfo, "", "tick:get/set stop:get/set delete:get/set target:get/set className:get/set" },
        { "PlayerPrefsNameDefine", ScriptStaticWrap.PlayerPrefsNameDefine_Wrap.GetRegisterInfo, "", "static:CurBundleVersion:get/set static:MinBundleVersion:get/set" },
        // An interface: its declared method and properties, a getter alone where it has no setter.
        { "IMessage", ScriptStaticWrap.IMessage_Wrap.GetRegisterInfo, "ToString", "Name:get Body:get/set Type:get/set" },
        // A class that declares nothing of its own for scripts.
        { "GameManager", ScriptStaticWrap.GameManager_Wrap.GetRegisterInfo, "", "" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_lists_what_the_class_declares_in_declaration_order(string name, Func<TypeBindingInfo> load, string methods, string properties)
    {
        TypeBindingInfo info = load();

        Assert.False(info.BlittableCopy, name);
        Assert.NotNull(info.Constructor);
        Assert.Equal(methods, string.Join(" ", info.Methods.Keys.Select(k => (k.IsStatic ? "static:" : "") + k.Name)));
        Assert.All(info.Methods.Keys, k => Assert.False(k.IsLazyMember || k.IsExtension));
        Assert.Equal(
            properties,
            string.Join(" ", info.Properties.Select(p => (p.Value.IsStatic ? "static:" : "") + p.Key + (p.Value.Setter is null ? ":get" : ":get/set"))));
        Assert.Empty(info.LazyMethods);
        Assert.Empty(info.LazyProperties);
    }

    [Fact]
    public void Each_call_builds_a_new_table()
    {
        Assert.NotSame(ScriptStaticWrap.Util_Wrap.GetRegisterInfo(), ScriptStaticWrap.Util_Wrap.GetRegisterInfo());
        Assert.NotSame(ScriptStaticWrap.Util_Wrap.GetRegisterInfo().Methods, ScriptStaticWrap.Util_Wrap.GetRegisterInfo().Methods);
    }
}
