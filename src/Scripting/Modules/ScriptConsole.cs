/*
 * Builds the object scripts use as their console. Create gives it one host function per log level;
 * when called, that function has Format join the arguments, each turned into text by Text, and
 * writes the line together with the engine's stack trace at that moment. The functions share only
 * the engine they capture.
 */
using System.Text;
using Jint;
using Jint.Native;
using Jint.Native.Json;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Descriptors;
using Jint.Runtime.Interop;

namespace Scripting;

/// <summary>The script <c>console</c>: log, warn and error write to the engine log at the matching level, with the script stack.</summary>
internal static class ScriptConsole
{
    public static ObjectInstance Create(Jint.Engine engine)
    {
        ObjectInstance console = engine.Intrinsics.Object.Construct(Arguments.Empty);
        Define(engine, console, "log", global::Gale.LogType.Log);
        Define(engine, console, "warn", global::Gale.LogType.Warning);
        Define(engine, console, "error", global::Gale.LogType.Error);
        return console;
    }

    private static void Define(Jint.Engine engine, ObjectInstance console, string name, global::Gale.LogType level)
    {
        var function = new ClrFunction(engine, name, (_, arguments) =>
        {
            global::Gale.Log.Write(level, Format(engine, arguments), engine.Advanced.StackTrace);
            return JsValue.Undefined;
        });
        // Writable and configurable but not enumerable: scripts can replace the function, and
        // for-in skips it.
        console.FastSetProperty(name, new PropertyDescriptor(function, true, false, true));
    }

    private static string Format(Jint.Engine engine, JsValue[] arguments)
    {
        var text = new StringBuilder();
        foreach (JsValue argument in arguments)
        {
            // Looks at the text so far, not the argument's index: ("a", 1) gives "a 1", ("", "a")
            // gives "a".
            if (text.Length > 0)
            {
                text.Append(' ');
            }

            text.Append(Text(engine, argument));
        }

        return text.ToString();
    }

    internal static string Text(Jint.Engine engine, JsValue value)
    {
        // An error's message is not enumerable, so JSON would typically reduce it to {}.
        if (value is ObjectInstance instance && !instance.IsCallable() && value is not ObjectHandle && value is not JsError)
        {
            try
            {
                JsValue json = new JsonSerializer(engine).Serialize(value);
                // Serializing yields undefined when, say, toJSON returns undefined; the plain form
                // then applies.
                if (json.IsString())
                {
                    return json.ToString();
                }
            }
            catch (JavaScriptException)
            {
                // A cycle or a throwing toJSON: fall back to the plain text form.
            }
        }

        // Primitives come straight here, so strings are logged without JSON quotes.
        return TypeConverter.ToString(value);
    }
}
