/*
 * Checks how a script environment is created, how it resolves and caches modules, and how script,
 * loader and recursion failures surface. Creation calls the static registrar
 * AutoStaticCodeRegister, whose Extra hook lets a test add to or observe registration; the hook
 * outlives the environment, so tests that set it clear it in a finally. Module tests fill a
 * MemoryLoader, whose Reads list shows what was really loaded and whose debug paths start with
 * /scripts/. Columns in the error positions checked here start at 1.
 */
using Jint.Runtime;
using Sample;
using ScriptStaticWrap;

namespace Scripting.Tests;

public sealed class EnvironmentTests
{
    [Fact]
    public void Creation_finds_the_registrar_by_name_and_calls_it_once_with_the_environment()
    {
        // The list is static and keeps the calls of earlier environments, so only the difference
        // counts.
        int before = AutoStaticCodeRegister.Calls.Count;
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(before + 1, AutoStaticCodeRegister.Calls.Count);
        Assert.Same(env, AutoStaticCodeRegister.Calls[^1]);
        Assert.Same(env, ScriptEnvironment.FromIndex(env.Index));
    }

    [Fact]
    public void Registration_runs_before_any_script_is_read()
    {
        var loader = new MemoryLoader();
        loader.Files["main.js"] = "exports.x = 1;";
        // Starting at -1 tells a hook that never ran from one that ran and saw 0 reads.
        int readsAtRegistration = -1;
        AutoStaticCodeRegister.Extra = _ => readsAtRegistration = loader.Reads.Count;
        try
        {
            using ScriptEnvironment env = Scripts.Create(loader);
            Assert.Equal(0, readsAtRegistration);
        }
        finally
        {
            AutoStaticCodeRegister.Extra = null;
        }
    }

    [Fact]
    public void A_class_added_twice_fails_creation()
    {
        // The registrar has already added Widget when it invokes Extra, so this is the second
        // registration of the same type.
        AutoStaticCodeRegister.Extra = env => env.AddClass(typeof(Widget), Sample_Widget_Wrap.GetRegisterInfo);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => Scripts.Create());
            Assert.Contains("Sample.Widget", e.Message);
        }
        finally
        {
            AutoStaticCodeRegister.Extra = null;
        }
    }

    [Fact]
    public void Each_environment_keeps_its_own_classes_and_handles()
    {
        using ScriptEnvironment first = Scripts.Create();
        using ScriptEnvironment second = Scripts.Create();
        // Naming the class in a script is what loads it, and only in the environment that ran the
        // script.
        first.Eval("clr.Sample.Widget");
        Assert.True(first.IsClassLoaded(typeof(Widget)));
        Assert.False(second.IsClassLoaded(typeof(Widget)));
        Widget widget = Widget.Make("shared");
        // One object gets a separate handle in each environment, so handles must not be carried
        // from one to another.
        Assert.NotSame(first.GetHandle(widget), second.GetHandle(widget));
    }

    [Theory]
    [InlineData("require('a').name", "'a'")]
    [InlineData("require('a') === require('a.js')", "true")]
    [InlineData("require('lib/b').fromC", "'c'")] // relative require from inside lib/
    [InlineData("require('lib').index", "true")] // a folder resolves to its index.js
    [InlineData("require('cycle1').seen", "'partial'")] // a cycle sees the exports filled so far
    [InlineData("require('a').file + ' ' + require('lib/b').dir", "'a.js lib'")]
    [InlineData("try { require('missing') } catch (e) { e.message }", "'Cannot find module 'missing''")]
    [InlineData("try { require('broken') } catch (e) { e.message }", "'broken on load'")]
    public void Require_resolves_caches_and_reports(string script, string expected)
    {
        var loader = new MemoryLoader();
        loader.Files["a.js"] = "exports.name = 'a'; exports.file = __filename;";
        loader.Files["lib/b.js"] = "exports.fromC = require('./c').name; exports.dir = __dirname;";
        loader.Files["lib/c.js"] = "module.exports = { name: 'c' };";
        loader.Files["lib/index.js"] = "exports.index = true;";
        // Requiring cycle1 sets state to 'partial' and loads cycle2, which gets the unfinished
        // exports of cycle1 back and copies 'partial'. The later change to 'done' does not reach
        // that copy.
        loader.Files["cycle1.js"] = "exports.state = 'partial'; exports.seen = require('cycle2').seen; exports.state = 'done';";
        loader.Files["cycle2.js"] = "exports.seen = require('cycle1').state;";
        loader.Files["broken.js"] = "throw new Error('broken on load');";
        using ScriptEnvironment env = Scripts.Create(loader);
        Assert.Equal(expected, Scripts.Show(env.Eval(script)));
    }

    [Fact]
    public void A_module_is_read_once_and_a_failed_one_again()
    {
        var loader = new MemoryLoader();
        // Each run of the body adds 1 to a global, so n shows how often the module was executed,
        // not just read.
        loader.Files["a.js"] = "exports.n = (globalThis.n = (globalThis.n || 0) + 1);";
        loader.Files["bad.js"] = "throw new Error('x');";
        using ScriptEnvironment env = Scripts.Create(loader);
        env.Eval("require('a'); require('a'); require('./a')");
        env.Eval("try { require('bad') } catch (e) {} try { require('bad') } catch (e) {}");
        // The spellings a and ./a share one cache entry, while bad.js threw on load, was not kept
        // and is read for the second require.
        Assert.Equal(["a.js", "bad.js", "bad.js"], loader.Reads);
        Assert.Equal(1, env.Eval<int>("n"));
    }

    [Fact]
    public void A_loader_failure_reaches_the_requiring_script_as_an_exception()
    {
        // The loader claims that every file exists, so the failure comes from reading and not from
        // resolution.
        using var env = new ScriptEnvironment(new ThrowingLoader(), -1, () => 0);
        Assert.Equal("cannot decrypt x.js", env.Eval<string>("try { require('x') } catch (e) { e.message }"));
    }

    [Fact]
    public void Errors_in_a_module_name_the_file_by_its_debug_path()
    {
        var loader = new MemoryLoader();
        loader.Files["main.js"] = "\nexports.main = function () { throw new Error('in main'); };";
        using ScriptEnvironment env = Scripts.Create(loader);
        // The function is turned into a delegate and called from C# after Eval has returned, and
        // its error still names the module's path.
        var main = env.Eval<Action>("require('main').main;")!;
        var e = Assert.Throws<JavaScriptException>(() => main());
        Assert.Equal("in main", e.Message);
        Assert.Contains("/scripts/main.js:2", e.JavaScriptStackTrace);
    }

    /// <summary>
    /// The position is that of the failing expression: new follows the six characters of "throw ",
    /// giving column 7, and the x of null.x is the 17th character of its line.
    /// </summary>
    [Theory]
    [InlineData("throw new Error('x');", "x", ":1:7")]                           // a throw at the very start
    [InlineData("var a = 1; null.x;", "Cannot read properties of null (reading 'x')", ":1:17")]
    [InlineData("\nthrow new Error('y');", "y", ":2:7")]                         // later lines were always right
    public void Errors_on_the_first_line_of_a_module_report_its_own_column(string module, string message, string at)
    {
        var loader = new MemoryLoader();
        loader.Files["m.js"] = module;
        using ScriptEnvironment env = Scripts.Create(loader);
        var e = Assert.Throws<JavaScriptException>(() => env.Require("m"));
        Assert.Equal(message, e.Message);
        Assert.StartsWith("at /scripts/m.js" + at, e.JavaScriptStackTrace!.Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_function_on_the_first_line_and_a_syntax_error_there_report_the_script_s_columns()
    {
        var loader = new MemoryLoader();
        loader.Files["f.js"] = "exports.f = function () { return null.y; };";
        loader.Files["s.js"] = "var x = ;";
        using ScriptEnvironment env = Scripts.Create(loader);

        // The first stack line is the innermost frame. The y of null.y is the 39th character of
        // f.js.
        Assert.Equal("at require.f (/scripts/f.js:1:39)", env.Eval<string>("try { require('f').f() } catch (e) { e.stack.trim().split('\\n')[0].trim() }"));
        // Parsing fails before any code runs, so the position is read from the message; the stray
        // semicolon is the ninth character.
        Assert.Equal("Unexpected token ';' (/scripts/s.js:1:9)", env.Eval<string>("try { require('s') } catch (e) { e.message }"));
        Assert.Equal("SyntaxError", env.Eval<string>("try { require('s') } catch (e) { e.name }"));
    }

    [Fact]
    public void Creation_without_the_host_s_registrar_fails_and_names_it()
    {
        // The last argument is the full type name under which the environment looks for its
        // registrar.
        var e = Assert.Throws<InvalidOperationException>(() => new ScriptEnvironment(new MemoryLoader(), -1, () => 0, "ScriptStaticWrap.NoSuchRegistrar"));
        Assert.Contains("ScriptStaticWrap.NoSuchRegistrar", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two cases fail with different exception types, and IsType demands the exact one.
    /// </summary>
    [Theory]
    [InlineData("function down(n) { return down(n + 1) + 1; } down(0);", typeof(Jint.Runtime.RecursionDepthOverflowException))]

    // Ten functions made one by one: no single one recurses deeply, so only the probe of the stack catches it.
    [InlineData("var fs = []; for (var i = 0; i < 10; i++) fs.push(new Function('n', 'return fs[(n + 1) % 10](n + 1) + ' + i + ';')); fs[0](0);", typeof(JavaScriptException))]
    public void A_runaway_recursion_fails_the_call_and_leaves_the_environment_usable(string script, Type failure)
    {
        Exception? thrown = null;
        int after = 0;
        MainStack.Run(() =>
        {
            using ScriptEnvironment env = Scripts.Create();
            // The exception is caught inside the callback so that the same environment can be used
            // again on the next line.
            thrown = Record.Exception(() => env.Eval(script));
            after = env.Eval<int>("1 + 1");
        });

        // Checked out here on locals, after the environment has been disposed.
        Assert.IsType(failure, thrown);
        Assert.Equal(2, after);
    }

    private sealed class ThrowingLoader : Scripting.ILoader
    {
        public bool FileExists(string fileName) => true;

        public string ReadFile(string filepath, out string debugpath)
        {
            debugpath = filepath;
            // The message carries the path as resolved, which is why the test sees x.js after
            // requiring x.
            throw new System.Security.Cryptography.CryptographicException("cannot decrypt " + filepath);
        }
    }
}
