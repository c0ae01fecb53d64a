using Jint.Native;

namespace Scripting.Tests;

internal static class Scripts
{
    public static ScriptEnvironment Create(MemoryLoader? loader = null, Func<double>? time = null)
        => new(loader ?? new MemoryLoader(), -1, time ?? (() => 0));

    /// <summary>The script value as text a table row can hold: strings quoted, bigints with their n.</summary>
    public static string Show(JsValue value) => value.Type switch
    {
        Jint.Runtime.Types.String => "'" + value + "'",
        Jint.Runtime.Types.BigInt => value + "n",
        _ => value.ToString(),
    };
}
