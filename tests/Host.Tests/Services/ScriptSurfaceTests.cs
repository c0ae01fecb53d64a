namespace Host.Tests.Services;

/// <summary>
/// The script wrappers of the script host and service classes are generated from each class's public declared
/// members: a helper left public becomes script API (the loader's setting name, the ad service's option call), and
/// a lost default changes the argument forms a script may use.
/// </summary>
public class ScriptSurfaceTests
{
    public static TheoryData<Type, string> Surfaces => new()
    {
        // The generic GetFunction never reaches a script table; it stays public for the host's own callers.
        { typeof(JSManager), "new(); OnInit(); GetFunction<>(String moduleName, String funcName): T" },
        { typeof(JsLoader), "new(); FileExists(String fileName): Boolean; ReadFile(String filepath, String& debugpath): String" },
        {
            typeof(JsBehaviour),
            "new(); field JsAwake: Action; field JsStart: Action; field JsUpdate: Action; field JsOnDestroy: Action; "
            + "field JsOnEnable: Action; field JsOnDisable: Action; field JsOnMouseDown: Action; field JsOnMouseDrag: Action; "
            + "field JsOnMouseUp: Action; field JsOnApplicationPause: Action`1; field JsOnApplicationQuit: Action"
        },
        { typeof(JsHelper), "new(); static GetResManager(): ResourceManager" },
        {
            typeof(GUIConsole),
            "new(); field shakeAcceleration: Single; field restrictLogCount: Boolean; field maxLogs: Int32; "
            + "field visible: Boolean; field collapse: Boolean"
        },
        {
            typeof(MyRewardAds),
            "new(); LoadRewardAd(String unitID, Boolean getExpress, String userid, String rewardName, Int32 rewardAmount, "
            + "String mediaExtra = media_extra); ShowRewardAd(); static property Instance get"
        },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Public_declared_members_are_exactly_the_script_api_in_table_order(Type type, string expected)
    {
        Assert.Equal(expected, Host.Tests.Bindings.ScriptSurface.Describe(type));
    }

    [Fact]
    public void The_service_classes_expose_no_nested_types()
    {
        Assert.Empty(typeof(GUIConsole).GetNestedTypes());
        Assert.Empty(typeof(MyRewardAds).GetNestedTypes());
    }
}
