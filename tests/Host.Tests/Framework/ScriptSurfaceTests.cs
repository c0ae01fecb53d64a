/*
 * Pins the public surface of the framework classes as text, one expected string for each type. The
 * theory feeds each table row to ScriptSurface.Describe, which renders the members of the type,
 * and compares the result with the row as a whole. Any added, removed, renamed or reordered public
 * member therefore fails the row of its type, and a deliberate change to a class has to be made in
 * the table as well.
 */
namespace Host.Tests.Framework;

/// <summary>
/// The script wrappers are generated from each class's public declared members: a helper left public becomes
/// script API, a lost default or parameter array changes the argument forms a script may use, and a reordered
/// overload changes which form a call selects.
/// </summary>
public class ScriptSurfaceTests
{
    /// <summary>
    /// Within a row, constructors come first, then methods, then properties or fields, separated by
    /// "; ". A method that returns nothing has no suffix, while a result follows a colon, as in
    /// "HasCommand(String commandName): Boolean"; "&lt;&gt;" marks a generic method, and params and
    /// default values are spelled out. Parameter names are part of the text, so renaming one fails
    /// the test too. Constants show only their type, so a changed constant value passes here.
    /// </summary>
    public static TheoryData<Type, string> Surfaces => new()
    {
        { typeof(AppFacade), "new(); StartUp(); static property Instance get" },
        {
            typeof(Facade),
            "RegisterCommand(String commandName, Type commandType); RemoveCommand(String commandName); "
            + "HasCommand(String commandName): Boolean; RegisterMultiCommand(Type commandType, params String[] commandNames); "
            + "RemoveMultiCommand(params String[] commandName); SendMessageCommand(String message, Object body = null); "
            + "AddManager(String typeName, Object obj); AddManager<>(String typeName): T; GetManager<>(String typeName): T; "
            + "RemoveManager(String typeName)"
        },
        {
            typeof(Controller),
            "ExecuteCommand(IMessage note); RegisterCommand(String commandName, Type commandType); "
            + "RegisterViewCommand(IView view, String[] commandNames); HasCommand(String commandName): Boolean; "
            + "RemoveCommand(String commandName); RemoveViewCommand(IView view, String[] commandNames); static property Instance get"
        },
        {
            typeof(IController),
            "RegisterCommand(String messageName, Type commandType); RegisterViewCommand(IView view, String[] commandNames); "
            + "ExecuteCommand(IMessage message); RemoveCommand(String messageName); "
            + "RemoveViewCommand(IView view, String[] commandNames); HasCommand(String messageName): Boolean"
        },
        { typeof(ICommand), "Execute(IMessage message)" },
        { typeof(IView), "OnMessage(IMessage message)" },
        { typeof(IMessage), "ToString(): String; property Name get; property Body get/set; property Type get/set" },
        {
            typeof(Message),
            "new(String name); new(String name, Object body); new(String name, Object body, String type); "
            + "ToString(): String; property Name get; property Body get/set; property Type get/set"
        },
        { typeof(ControllerCommand), "new(); Execute(IMessage message)" },
        { typeof(CheckVersionCommand), "new(); Execute(IMessage message)" },
        { typeof(StartUpCommand), "new(); Execute(IMessage message)" },
        { typeof(BaseView), "new()" },
        { typeof(Manager), "new()" },
        { typeof(Main), "new()" },
        { typeof(View), "new(); OnMessage(IMessage message)" },
        {
            typeof(ManagerName),
            "new(); const JS: String; const Game: String; const Timer: String; const Network: String; const Resource: String"
        },
        {
            typeof(Notice),
            "new(); const CHECK_VERSION: String; const START_UP: String; const EXTRACT_START: String; "
            + "const EXTRACT_PROCESS: String; const EXTRACT_FINISH: String; const UPDATE_START: String; "
            + "const UPDATE_PROCESS: String; const UPDATE_FINISH: String; const SHOW_INFO: String; const SHOW_ERROR: String"
        },
        {
            typeof(TimerManager),
            "new(); StartTimer(Single value); StopTimer(); AddTimerEvent(TimerInfo info); RemoveTimerEvent(TimerInfo info); "
            + "StopTimerEvent(TimerInfo info); ResumeTimerEvent(TimerInfo info); property Interval get/set"
        },
        {
            typeof(TimerInfo),
            "new(String className, EngineObject target); field tick: Int64; field stop: Boolean; field delete: Boolean; "
            + "field target: EngineObject; field className: String"
        },
        { typeof(ITimerBehaviour), "TimerUpdate()" },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Public_declared_members_are_exactly_the_script_api_in_table_order(Type type, string expected)
    {
        // The comparison is of whole strings, so order and punctuation count as much as the
        // members do. Swapping the two AddManager forms, for instance, fails the Facade row
        // although both still exist.
        Assert.Equal(expected, Host.Tests.Bindings.ScriptSurface.Describe(type));
    }
}
