/*
 * FactoryFor looks the delegate type up in a process-wide cache and has Build compile a factory on
 * a miss. The factory takes a ScriptFunctionCallback and returns a delegate bound to it, whose
 * body goes through that object's Argument, Invoke and Result. A factory holds no environment of
 * its own, so several can share it.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Jint.Native;

namespace Scripting;

/// <summary>
/// Builds, once per delegate type and process, the code that turns a script function into a host delegate of
/// that type. Compiling the shape up front keeps reflection off the call path: the delegate converts its
/// arguments with typed calls and invokes the function directly.
/// </summary>
internal static class CallbackShapes
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptFunctionCallback, Delegate>> Factories = new();

    /// <summary>
    /// These lookups find public methods only and need one overload per name.
    /// </summary>
    private static readonly MethodInfo InvokeMethod = typeof(ScriptFunctionCallback).GetMethod(nameof(ScriptFunctionCallback.Invoke))!;
    private static readonly MethodInfo ArgumentMethod = typeof(ScriptFunctionCallback).GetMethod(nameof(ScriptFunctionCallback.Argument))!;
    private static readonly MethodInfo ResultMethod = typeof(ScriptFunctionCallback).GetMethod(nameof(ScriptFunctionCallback.Result))!;

    /// <summary>
    /// Racing threads may both run Build, but one result is kept; a Build that throws caches
    /// nothing.
    /// </summary>
    public static Func<ScriptFunctionCallback, Delegate> FactoryFor(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<ScriptFunctionCallback, Delegate> Build(Type delegateType)
    {
        // Delegate and MulticastDelegate pass the first test but are abstract and have no Invoke
        // method to read below.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
        {
            throw new ArgumentException($"{delegateType.FullName} is not a delegate type", nameof(delegateType));
        }

        MethodInfo signature = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = signature.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef) || signature.ReturnType.IsByRef)
        {
            throw new NotSupportedException($"callback shape {delegateType.FullName} has by-reference parameters, which scripts cannot fill");
        }

        ParameterExpression target = Expression.Parameter(typeof(ScriptFunctionCallback), "target");
        ParameterExpression[] arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // For a delegate taking an int and returning a string, the finished body is
        // target.Result(target.Invoke([target.Argument(a)])), with T fixed from the signature.
        Expression call = Expression.Call(
            target,
            InvokeMethod,
            Expression.NewArrayInit(typeof(JsValue), arguments.Select(a => Expression.Call(target, ArgumentMethod.MakeGenericMethod(a.Type), a))));
        // A void delegate drops the script's return value unconverted.
        Expression body = signature.ReturnType == typeof(void)
            ? call
            : Expression.Call(target, ResultMethod.MakeGenericMethod(signature.ReturnType), call);
        LambdaExpression callback = Expression.Lambda(delegateType, body, arguments);
        // The inner lambda captures target, so each factory call creates a new delegate without
        // compiling again.
        return Expression.Lambda<Func<ScriptFunctionCallback, Delegate>>(callback, target).Compile();
    }
}
