using Acornima;
using Acornima.Ast;
using Jint;
using Jint.Native;
using Jint.Native.Error;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Interop;

namespace Scripting;

/// <summary>
/// CommonJS modules over the host's loader. A module is evaluated once per environment; later <c>require</c>s
/// of the same file get the cached <c>module.exports</c>, also while the first evaluation is still running
/// (a cycle sees the exports filled so far).
/// </summary>
internal sealed class ModuleSystem(ScriptEnvironment environment)
{
    // The wrapper stays on the first line so that line numbers in errors and breakpoints match the file.
    private const string Prologue = "(function (exports, require, module, __filename, __dirname) {";
    private const string Epilogue = "\n})";

    private readonly Dictionary<string, ObjectInstance> cache = new(StringComparer.Ordinal);

    public ClrFunction CreateRequire(string directory)
        => new(environment.Engine, "require", (_, arguments) =>
        {
            string name = arguments.Length > 0 && arguments[0].IsString()
                ? arguments[0].ToString()
                : throw new JavaScriptException(environment.Engine.Intrinsics.TypeError, "require expects a module name");
            return Require(name, directory);
        }, 1);

    public JsValue Require(string name, string directory)
    {
        string file = Resolve(name, directory)
            ?? throw new JavaScriptException(environment.Engine.Intrinsics.Error, $"Cannot find module '{name}'");
        if (cache.TryGetValue(file, out ObjectInstance? cached))
        {
            return cached.Get("exports");
        }

        string text;
        string debugPath;
        try
        {
            text = environment.Loader.ReadFile(file, out debugPath);
        }
        catch (Exception e)
        {
            throw new JavaScriptException(environment.Engine.Intrinsics.Error, e.Message, e);
        }

        JsValue function = environment.Engine.Evaluate(Prepare(text, string.IsNullOrEmpty(debugPath) ? file : debugPath));
        ObjectInstance exports = environment.Engine.Intrinsics.Object.Construct(Arguments.Empty);
        ObjectInstance module = environment.Engine.Intrinsics.Object.Construct(Arguments.Empty);
        module.Set("exports", exports);
        module.Set("id", file);
        cache.Add(file, module);
        string moduleDirectory = DirectoryOf(file);
        try
        {
            environment.Engine.Call(function, exports, [exports, CreateRequire(moduleDirectory), module, file, moduleDirectory]);
        }
        catch
        {
            // A module that failed to load must be retried by the next require, not handed out half-built.
            cache.Remove(file);
            throw;
        }

        return module.Get("exports");
    }

    /// <summary>
    /// Parses the module inside its wrapper and moves what the wrapper pushed right on the first line back to the
    /// file's own columns, so that errors, stacks and the debugger name the script's line and column.
    /// </summary>
    private Prepared<Script> Prepare(string text, string source)
    {
        Prepared<Script> prepared;
        try
        {
            prepared = Jint.Engine.PrepareScript(Prologue + text + Epilogue, source);
        }
        catch (ScriptPreparationException e) when (e.InnerException is ParseErrorException { Error: { } error })
        {
            int column = error.LineNumber == 1 ? error.Column - Prologue.Length : error.Column;
            // Jint keeps its SyntaxError constructor to itself; the script's global one is the same object.
            ErrorConstructor syntaxError = environment.Engine.GetValue("SyntaxError") as ErrorConstructor ?? environment.Engine.Intrinsics.Error;
            throw new JavaScriptException(syntaxError, $"{error.Description} ({source}:{error.LineNumber}:{Math.Max(0, column) + 1})");
        }

        FirstLine.ShiftLeft(prepared.Program!, Prologue.Length);
        return prepared;
    }

    private string? Resolve(string name, string directory)
    {
        string path = name.StartsWith("./", StringComparison.Ordinal) || name.StartsWith("../", StringComparison.Ordinal)
            ? Normalize(directory.Length == 0 ? name : directory + "/" + name)
            : name;
        if (path.Length == 0)
        {
            return null;
        }

        if (path.EndsWith(".js", StringComparison.Ordinal))
        {
            return environment.Loader.FileExists(path) ? path : null;
        }

        foreach (string candidate in (ReadOnlySpan<string>)[path + ".js", path + "/index.js", path])
        {
            if (environment.Loader.FileExists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string Normalize(string path)
    {
        var parts = new List<string>();
        foreach (string part in path.Split('/'))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                if (parts.Count > 0)
                {
                    parts.RemoveAt(parts.Count - 1);
                }

                continue;
            }

            parts.Add(part);
        }

        return string.Join('/', parts);
    }

    private static string DirectoryOf(string file)
    {
        int slash = file.LastIndexOf('/');
        return slash < 0 ? string.Empty : file[..slash];
    }
}
