using Host.Tests.Framework;
using Jint.Native;
using Jint.Runtime;
using Scripting;

namespace Host.Tests.Bindings;

/// <summary>A script environment over the host's real registrar and generated wrappers, on a fresh bus.</summary>
public abstract class BindingFixture : BusFixture
{
    protected BindingFixture()
    {
        // The facade singleton holds nothing but the one controller, which the bus fixture has emptied; a facade
        // made now registers the start-up commands with it again, as the singleton did when it was made.
        _ = new AppFacade();
        Environment = new ScriptEnvironment(new NoScripts(), -1, () => 0);
    }

    protected ScriptEnvironment Environment { get; }

    protected JsValue Run(string script) => Environment.Eval(script);

    /// <summary>The message of the script error that <paramref name="script"/> raises.</summary>
    protected string Failure(string script) => Assert.Throws<JavaScriptException>(() => Run(script)).Message;

    public override void Dispose()
    {
        Environment.Dispose();
        base.Dispose();
    }

    private sealed class NoScripts : ILoader
    {
        public bool FileExists(string fileName) => false;

        public string ReadFile(string filepath, out string debugpath)
            => throw new FileNotFoundException("no script files in these tests", debugpath = filepath);
    }
}
