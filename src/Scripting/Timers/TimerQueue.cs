/*
 * Keeps script timers in a dictionary by id, with due times in seconds of the clock passed in.
 * DefineGlobals puts the four functions on the global object, and scripts then reach Add and Clear
 * through them. RunDue, called from ScriptEnvironment.Tick, copies the due timers into a reused
 * list, sorts it and calls them through RunGuarded. Nothing here locks, so the calls have to stay
 * on the environment's thread.
 */
using Jint;
using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Descriptors;
using Jint.Runtime.Interop;

namespace Scripting;

/// <summary>
/// <c>setTimeout</c>, <c>setInterval</c> and their <c>clear</c> functions as per-frame work: a timer runs in the
/// first tick at or after its due time, at most once per tick, so an interval shorter than a frame cannot
/// spin. A timer added while the tick runs waits for the next tick.
/// </summary>
internal sealed class TimerQueue(ScriptEnvironment environment, Func<double> now)
{
    private readonly Dictionary<int, ScriptTimer> active = [];
    private readonly List<ScriptTimer> due = [];
    private int lastId;

    public int Count => active.Count;

    public void DefineGlobals(ObjectInstance global)
    {
        Define(global, "setTimeout", (_, arguments) => Add(arguments, repeat: false), 2);
        Define(global, "setInterval", (_, arguments) => Add(arguments, repeat: true), 2);
        Define(global, "clearTimeout", Clear, 1);
        Define(global, "clearInterval", Clear, 1);
    }

    public void RunDue()
    {
        if (active.Count == 0)
        {
            return;
        }

        double time = now();
        due.Clear();
        // Due timers are copied out first because callbacks may add entries to the dictionary,
        // which would break an enumeration still under way.
        foreach (ScriptTimer timer in active.Values)
        {
            if (timer.Due <= time)
            {
                due.Add(timer);
            }
        }

        // Equal due times run in order of id, which is the order of creation. List.Sort is not
        // stable, so the id has to decide.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Id.CompareTo(b.Id));
        foreach (ScriptTimer timer in due)
        {
            // An earlier callback of this tick may have cleared it.
            if (!active.ContainsKey(timer.Id))
            {
                continue;
            }

            // Rescheduling or removal comes before the call, so a clearInterval inside the
            // callback holds. The next due time counts from this tick: a 100 ms interval due at
            // 1.0 but run at 1.35 is next due at 1.45, and the missed periods are dropped.
            if (timer.Interval is { } interval)
            {
                timer.Due = time + interval;
            }
            else
            {
                active.Remove(timer.Id);
            }

            ScriptEnvironment.RunGuarded(() => environment.Engine.Call(timer.Callback, JsValue.Undefined, timer.Arguments));
        }

        due.Clear();
    }

    private void Define(ObjectInstance global, string name, Func<JsValue, JsValue[], JsValue> body, int length)
        => global.FastSetProperty(name, new PropertyDescriptor(new ClrFunction(environment.Engine, name, body, length), true, false, true));

    private JsNumber Add(JsValue[] arguments, bool repeat)
    {
        JsValue callback = arguments.Length > 0 ? arguments[0] : JsValue.Undefined;
        if (!callback.IsCallable())
        {
            throw new JavaScriptException(environment.Engine.Intrinsics.TypeError, (repeat ? "setInterval" : "setTimeout") + " expects a function");
        }

        double milliseconds = arguments.Length > 1 ? TypeConverter.ToNumber(arguments[1]) : 0;
        // Milliseconds become seconds, so 250 gives 0.25. A missing, NaN or negative delay becomes
        // 0, which is due at the next tick.
        double delay = double.IsNaN(milliseconds) || milliseconds < 0 ? 0 : milliseconds / 1000.0;
        JsValue[] extra = arguments.Length > 2 ? arguments[2..] : [];
        int id = ++lastId;
        active.Add(id, new ScriptTimer(id, callback, extra, now() + delay, repeat ? delay : null));
        return JsNumber.Create(id);
    }

    /// <summary>
    /// Serves both clear functions: timeouts and intervals share one dictionary, so either function
    /// clears either kind. Unknown ids and values that are not numbers are ignored.
    /// </summary>
    private JsValue Clear(JsValue self, JsValue[] arguments)
    {
        if (arguments.Length > 0 && arguments[0].IsNumber())
        {
            active.Remove(TypeConverter.ToInt32(arguments[0]));
        }

        return JsValue.Undefined;
    }

    private sealed class ScriptTimer(int id, JsValue callback, JsValue[] arguments, double due, double? interval)
    {
        public int Id { get; } = id;

        public JsValue Callback { get; } = callback;

        public JsValue[] Arguments { get; } = arguments;

        public double Due { get; set; } = due;

        public double? Interval { get; } = interval;
    }
}
