using Jint.Native;

namespace Scripting;

/// <summary>The target of a host delegate made from a script function: converts the arguments in and the result out.</summary>
internal sealed class ScriptFunctionCallback(ScriptEnvironment environment, JsValue function)
{
    public JsValue Function => function;

    public JsValue Invoke(JsValue[] arguments) => environment.Engine.Call(function, JsValue.Undefined, arguments);

    public JsValue Argument<T>(T value) => environment.ToScript(value);

    public T Result<T>(JsValue value) => environment.FromScript<T>(value);
}
