using System.Diagnostics;
using Jint.Native;
using Scripting;

namespace Bench;

/// <summary>
/// Cost of crossing the script boundary: a script-to-host call through a static member callback, the same
/// call through Jint's reflection interop, calls through two generated host wrappers (an unchecked member, also
/// reached through its class and static instance on every call, and a checked one with a parameter array), a
/// pure script call for scale, and a host-to-script callback.
/// </summary>
public static class ScriptBench
{
    private const int Calls = 200_000;

    public sealed class Target
    {
        public int Call(string text, int number) => text.Length + number;
    }

    private sealed class NoFiles : ILoader
    {
        public bool FileExists(string fileName) => false;

        public string ReadFile(string filepath, out string debugpath) => throw new FileNotFoundException(filepath);
    }

    private static void M_Call(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            Target target = info.GetSelf<Target>(self)!;
            info.SetNumber(target.Call(info.GetString(0)!, info.GetInt32(1)));
        }
        catch (Exception e)
        {
            info.ThrowHostException(e);
        }
    }

    private static TypeBindingInfo Table() => new()
    {
        Methods = new() { { new MemberKey("Call", false), M_Call } },
    };

    public static void Run()
    {
        // The environment finds the host's registrar among the loaded assemblies; naming it loads the host.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ScriptStaticWrap.AutoStaticCodeRegister).TypeHandle);
        long t0 = Stopwatch.GetTimestamp();
        using var env = new ScriptEnvironment(new NoFiles(), -1, () => 0);
        Console.WriteLine($"script: first environment in this process {Stopwatch.GetElapsedTime(t0).TotalMilliseconds,8:F1} ms (no warm-up)");

        env.AddClass(typeof(Target), Table);
        var target = new Target();
        env.Engine.SetValue("bound", env.GetHandle(target));
        env.Engine.SetValue("reflected", target);
        env.Eval("var facade = clr.AppFacade.Instance;");
        env.Engine.SetValue("reflectedFacade", AppFacade.Instance);
        env.Engine.SetValue("ReflectedAppFacade", Jint.Runtime.Interop.TypeReference.CreateTypeReference<AppFacade>(env.Engine));
        env.Eval("""
            function viaCallback(n) { let acc = 0; for (let i = 0; i < n; i++) acc += bound.Call('abc', i); return acc; }
            function viaReflection(n) { let acc = 0; for (let i = 0; i < n; i++) acc += reflected.Call('abc', i); return acc; }
            function pure(text, number) { return text.length + number; }
            function viaScript(n) { let acc = 0; for (let i = 0; i < n; i++) acc += pure('abc', i); return acc; }
            function viaWrapper(n) { let acc = 0; for (let i = 0; i < n; i++) { facade.HasCommand('abc'); acc += i; } return acc; }
            function viaWrapperReflected(n) { let acc = 0; for (let i = 0; i < n; i++) { reflectedFacade.HasCommand('abc'); acc += i; } return acc; }
            function viaFullName(n) { let acc = 0; for (let i = 0; i < n; i++) { clr.AppFacade.Instance.HasCommand('abc'); acc += i; } return acc; }
            function viaFullNameReflected(n) { let acc = 0; for (let i = 0; i < n; i++) { ReflectedAppFacade.Instance.HasCommand('abc'); acc += i; } return acc; }
            function viaCheckedWrapper(n) { let acc = 0; for (let i = 0; i < n; i++) { facade.RemoveMultiCommand('abc'); acc += i; } return acc; }
            function loopOnly(n) { let acc = 0; for (let i = 0; i < n; i++) acc += i; return acc; }
            """);

        double expected = env.Eval<double>($"viaScript({Calls})");
        Func<string, double, double> script = env.Eval<Func<string, double, double>>("pure")!;
        var runs = new (string Name, Action Run)[]
        {
            ("loopOnly", Loop("loopOnly", check: false)),
            ("viaCallback", Loop("viaCallback")),
            ("viaReflection", Loop("viaReflection")),
            ("viaWrapper", Loop("viaWrapper", check: false)),
            ("viaWrapperReflected", Loop("viaWrapperReflected", check: false)),
            ("viaFullName", Loop("viaFullName", check: false)),
            ("viaFullNameReflected", Loop("viaFullNameReflected", check: false)),
            ("viaCheckedWrapper", Loop("viaCheckedWrapper", check: false)),
            ("viaScript", Loop("viaScript")),
            ("hostToScript", () =>
            {
                double acc = 0;
                for (int i = 0; i < Calls; i++)
                {
                    acc += script("abc", i);
                }
            }),
        };

        // Rounds interleave the variants and keep each one's best time, so that a burst of load on the
        // machine or a late tier-up of the JIT does not land on one variant alone.
        var best = runs.ToDictionary(r => r.Name, _ => double.MaxValue);
        for (int round = 0; round < 9; round++)
        {
            foreach ((string name, Action run) in runs)
            {
                long start = Stopwatch.GetTimestamp();
                run();
                best[name] = System.Math.Min(best[name], Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls);
            }
        }

        double loop = best["loopOnly"];
        double callback = best["viaCallback"] - loop;
        double reflection = best["viaReflection"] - loop;
        double wrapper = best["viaWrapper"] - loop;
        double wrapperReflected = best["viaWrapperReflected"] - loop;
        double fullName = best["viaFullName"] - loop;
        double fullNameReflected = best["viaFullNameReflected"] - loop;
        double checkedWrapper = best["viaCheckedWrapper"] - loop;
        double pure = best["viaScript"] - loop;
        double hostToScript = best["hostToScript"];

        Action Loop(string name, bool check = true)
        {
            Func<double, double> run = env.Eval<Func<double, double>>(name)!;
            if (check && run(Calls) != expected)
            {
                throw new InvalidOperationException($"{name} computed a different sum");
            }

            return () => run(Calls);
        }

        Console.WriteLine($"script: {"loop overhead per iteration (subtracted below)",-60} {loop,8:F1} ns");
        Console.WriteLine($"script: {"script to host, static member callback",-60} {callback,8:F1} ns/call");
        Console.WriteLine($"script: {"script to host, Jint reflection interop",-60} {reflection,8:F1} ns/call");
        Console.WriteLine($"script: {"script to host, generated wrapper (Facade.HasCommand)",-60} {wrapper,8:F1} ns/call");
        Console.WriteLine($"script: {"the same member through Jint reflection interop",-60} {wrapperReflected,8:F1} ns/call");
        Console.WriteLine($"script: {"the same through the class each time (clr.AppFacade.Instance.)",-60} {fullName,8:F1} ns/call");
        Console.WriteLine($"script: {"the same through a Jint type reference held in a global",-60} {fullNameReflected,8:F1} ns/call");
        Console.WriteLine($"script: {"script to host, generated checked wrapper (RemoveMultiCommand)",-60} {checkedWrapper,8:F1} ns/call");
        Console.WriteLine($"script: {"pure script function call",-60} {pure,8:F1} ns/call");
        Console.WriteLine($"script: {"host to script callback (delegate)",-60} {hostToScript,8:F1} ns/call");
        Measure.Ratio("script: reflection interop / static callback", reflection / callback, ">= 1.7");
        Measure.Ratio("script: pure script call / static callback", pure / callback, "> 1");
        Measure.Ratio("script: reflection interop / generated wrapper, one member", wrapperReflected / wrapper, "> 1");
    }
}
