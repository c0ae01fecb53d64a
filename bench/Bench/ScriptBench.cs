/*
 * Measures what a call between script and host costs by several routes. Run makes one
 * ScriptEnvironment, exposes the same objects both through handles or wrappers and through Jint's
 * own interop, and times script loops that differ in the call they make. The bare loop's time is
 * then subtracted from the script loops' times. Registration and MovingObjects follow, the first
 * with environments of its own, the second reusing Run's environment.
 */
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
    /// <summary>
    /// Serves both as the loop count passed to the scripts and as the divisor that gives time per
    /// call, so the two stay equal.
    /// </summary>
    private const int Calls = 200_000;

    /// <summary>
    /// With 'abc' and i the result is 3 + i, the same as the script function pure, so the loops
    /// over either can be checked against one sum.
    /// </summary>
    public sealed class Target
    {
        public int Call(string text, int number) => text.Length + number;
    }

    /// <summary>
    /// The scripts here are evaluated from strings, so the loader reports no files and throws if
    /// one is read.
    /// </summary>
    private sealed class NoFiles : ILoader
    {
        public bool FileExists(string fileName) => false;

        public string ReadFile(string filepath, out string debugpath) => throw new FileNotFoundException(filepath);
    }

    /// <summary>
    /// The callback behind bound.Call: it unwraps self, converts the two arguments by index and
    /// stores the result on info. Exceptions are handed to ThrowHostException instead of leaving
    /// the callback directly.
    /// </summary>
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

    /// <summary>
    /// Gives the environment the script-visible members of Target; the key's name is what scripts
    /// write after the dot.
    /// </summary>
    private static TypeBindingInfo Table() => new()
    {
        Methods = new() { { new MemberKey("Call", false), M_Call } },
    };

    public static void Run()
    {
        // The environment finds the host's registrar among the loaded assemblies; naming it loads the host.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ScriptStaticWrap.AutoStaticCodeRegister).TypeHandle);
        // The clock starts before the environment is constructed, so its whole construction
        // counts, but not the class constructor run above.
        long t0 = Stopwatch.GetTimestamp();
        using var env = new ScriptEnvironment(new NoFiles(), -1, () => 0);
        Console.WriteLine($"script: first environment in this process {Stopwatch.GetElapsedTime(t0).TotalMilliseconds,8:F1} ms (no warm-up)");

        env.AddClass(typeof(Target), Table);
        var target = new Target();
        // One object under two globals: "bound" is a handle that goes through the binding table,
        // "reflected" the bare object that Jint wraps by itself.
        env.Engine.SetValue("bound", env.GetHandle(target));
        env.Engine.SetValue("reflected", target);
        // Held in a global so that viaWrapper times the member call alone, while viaFullName walks
        // clr.AppFacade.Instance on each iteration.
        env.Eval("var facade = clr.AppFacade.Instance;");
        env.Engine.SetValue("reflectedFacade", AppFacade.Instance);
        env.Engine.SetValue("ReflectedAppFacade", Jint.Runtime.Interop.TypeReference.CreateTypeReference<AppFacade>(env.Engine));
        // The loops share one shape, so that subtracting loopOnly leaves the call. Those around
        // HasCommand and RemoveMultiCommand ignore the result and add i.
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

        // The sum of 3 + i for i below 200,000: 600,000 + 19,999,900,000 = 20,000,500,000, which a
        // double holds exactly.
        double expected = env.Eval<double>($"viaScript({Calls})");
        Func<string, double, double> script = env.Eval<Func<string, double, double>>("pure")!;
        // The check is off for loops that add i alone: they reach 19,999,900,000 and would fail
        // the comparison with expected.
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
                // This loop runs in host code, so each call of the delegate crosses into the
                // script engine once.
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
        // There is no separate warm-up: early, slower rounds lose to later ones when the minimum
        // is taken.
        for (int round = 0; round < 9; round++)
        {
            foreach ((string name, Action run) in runs)
            {
                long start = Stopwatch.GetTimestamp();
                run();
                best[name] = System.Math.Min(best[name], Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls);
            }
        }

        // Subtracts the loop's own cost from the variants that run inside a script loop.
        // hostToScript is left whole, as its loop is host code. With a loop of 20 ns and
        // viaCallback at 120 ns, the call counts as 100 ns.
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

        // Fetches the script function once, so the lookup by name is not timed. With check on, a
        // full pass runs here, before the timed rounds, and a wrong sum stops the benchmark.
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
        // These ratios use the times with the loop removed; a value above 1 means the first route
        // is slower than the second.
        Measure.Ratio("script: reflection interop / static callback", reflection / callback, ">= 1.7");
        Measure.Ratio("script: pure script call / static callback", pure / callback, "> 1");
        Measure.Ratio("script: reflection interop / generated wrapper, one member", wrapperReflected / wrapper, "> 1");

        Registration();
        MovingObjects(env);
    }

    // The registrar makes one map entry per class; the first environment in the process also pays for finding it.
    private static void Registration()
    {
        // An odd number of samples gives a true middle one: index 10 of 21 after sorting.
        var times = new List<double>();
        int classes = 0;
        for (int i = 0; i < 21; i++)
        {
            using var env = new ScriptEnvironment(new NoFiles(), -1, () => 0);
            times.Add(env.RegistrationTime.TotalMilliseconds);
            classes = env.RegisteredClasses.Count;
        }

        // Must be read before the sort, which puts the shortest time at index 0. It is the first
        // of this loop; Run has already made an environment by then.
        double first = times[0];
        times.Sort();
        Console.WriteLine($"script: registration of {classes} classes: first environment {first,6:F3} ms, median of 21 {times[10],6:F3} ms (target < 1 ms)");
    }

    // A scripted frame that moves a thousand objects through the generated wrappers (read the position, add a
    // step, write it back: three crossings, two of them handing over a structure), and the same in host code.
    private static void MovingObjects(ScriptEnvironment env)
    {
        const int Objects = 1000;
        // Starts from a fresh player before the objects are made, so that they are created after
        // the reset.
        Gale.Player.Reset(new Gale.ManualClock());
        var items = new Gale.Transform[Objects];
        // Eval returns the value of the last expression, the function, which is then invoked once
        // per object. The array stays behind as the global "moved" for moveAll to read.
        JsValue push = env.Eval("var moved = []; (function (o) { moved.push(o); })");
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = new Gale.GameObject("moved" + i).Transform;
            env.Engine.Invoke(push, env.ToScript(items[i]));
        }

        // step and add are looked up once, outside the function, so a pass pays per object for
        // reading the position, adding and writing back.
        env.Eval("""
            var step = new clr.Gale.Vector3(1, 0.5, 0);
            var add = clr.Gale.Vector3.op_Addition;
            function moveAll() { for (var i = 0; i < moved.length; i++) { var t = moved[i]; t.LocalPosition = add(t.LocalPosition, step); } }
            """);
        Action script = env.Eval<Action>("moveAll")!;
        var step = new Gale.Vector3(1, 0.5f, 0);
        // Does the same addition to the same transforms without crossing into script, as the
        // baseline for the ratio.
        void Host()
        {
            foreach (Gale.Transform t in items)
            {
                t.LocalPosition += step;
            }
        }

        // One op is a pass over all 1,000 objects. Each side runs 50 warm-up passes and then nine
        // rounds of 200; the results come back in argument order, script first.
        Measure.Result[] best = Measure.Interleaved(rounds: 9, iterations: 200, warmup: 50, script, Host);
        (double scripted, double host) = (best[0].NanosPerOp, best[1].NanosPerOp);

        if (items[0].LocalPosition.X < 1)
        {
            throw new InvalidOperationException("the script moved nothing");
        }

        // NanosPerOp covers a whole pass, so dividing by 1e6 gives milliseconds per frame:
        // 3,000,000 ns is 3 ms.
        Console.WriteLine($"script: {"frame moving 1,000 objects through the wrappers",-60} {scripted / 1e6,8:F3} ms (target < 4 ms headless)");
        Console.WriteLine($"script: {"the same in host code",-60} {host / 1e6,8:F4} ms");
        Measure.Ratio("script: scripted frame / host frame", scripted / host, "reported");
    }
}
