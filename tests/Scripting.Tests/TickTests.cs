/*
 * Checks what one call of ScriptEnvironment.Tick does: run the timers that are due, run queued
 * promise jobs, and log script errors without stopping. Time stands still unless a test assigns
 * the now field, so each test sets the clock, calls Tick and then reads script variables with
 * Eval. The logging tests read their results from a LogCapture instead.
 */
using Gale;

namespace Scripting.Tests;

public sealed class TickTests
{
    /// <summary>
    /// In seconds, while script delays are in milliseconds: a timeout of 100 is due at 0.1.
    /// </summary>
    private double now;

    /// <summary>
    /// The lambda captures the field, not its value, so a later assignment to now moves the clock
    /// of an existing environment.
    /// </summary>
    private ScriptEnvironment Create() => Scripts.Create(time: () => now);

    [Fact]
    public void Timers_run_in_the_first_tick_at_or_after_their_time()
    {
        using ScriptEnvironment env = Create();
        env.Eval("""
            var log = [];
            setTimeout((a, b) => log.push('once' + a + b), 100, 1, 2);
            var every = setInterval(() => log.push('every'), 50);
            var never = setTimeout(() => log.push('never'), 10);
            clearTimeout(never);
            """);
        // The interval is due again at 0.1 with the timeout; the earlier-made timer runs first.
        string[] expected = ["", "every", "every,once12,every", "every,once12,every,every", "every,once12,every,every"];
        // At 0.049 nothing is due yet. The run at 0.16 is late, and the next one counts from it,
        // at 0.21, so the tick at 0.2 adds nothing.
        double[] times = [0.049, 0.05, 0.1, 0.16, 0.2];
        for (int i = 0; i < times.Length; i++)
        {
            now = times[i];
            env.Tick();
            Assert.Equal(expected[i], env.Eval<string>("log.join(',')"));
        }

        env.Eval("clearInterval(every)");
        // Far past the next due time, so an unchanged log proves that the interval is gone.
        now = 1;
        env.Tick();
        Assert.Equal(expected[^1], env.Eval<string>("log.join(',')"));
    }

    [Fact]
    public void A_timer_added_during_a_tick_waits_for_the_next()
    {
        using ScriptEnvironment env = Create();
        // The new timer has no delay and the clock stands still, so it is due at once. The count
        // is 2 after two ticks only if each tick leaves it for the next.
        env.Eval("var n = 0; setTimeout(function again() { n++; setTimeout(again, 0); }, 0)");
        env.Tick();
        env.Tick();
        Assert.Equal(2, env.Eval<int>("n"));
    }

    [Fact]
    public void Promise_jobs_queued_from_host_calls_run_in_the_tick()
    {
        using ScriptEnvironment env = Create();
        var start = env.Eval<Action>("var done = []; (function () { Promise.resolve(1).then(v => done.push(v)); })")!;
        start();
        // The host call has returned, but its promise job is still queued; it runs in the tick
        // below.
        Assert.Equal(0, env.Eval<int>("done.length"));
        env.Tick();
        Assert.Equal("1", env.Eval<string>("done.join()"));
    }

    [Fact]
    public void Timers_and_promises_chain_across_ticks()
    {
        using ScriptEnvironment env = Create();
        var start = env.Eval<Action>("""
            var result = '';
            (async function () {
                await new Promise(resolve => setTimeout(resolve, 20));
                result = 'slept';
            })
            """)!;
        start();
        env.Tick();
        Assert.Equal("", env.Eval<string>("result"));
        now = 0.02;
        // One tick both runs the timer that resolves the promise and continues the async function
        // after its await.
        env.Tick();
        Assert.Equal("slept", env.Eval<string>("result"));
    }

    [Fact]
    public void A_throwing_timer_is_logged_with_its_script_stack_and_the_tick_goes_on()
    {
        // Declared before the environment, so it is disposed after it.
        using var log = new LogCapture();
        using ScriptEnvironment env = Create();
        env.Eval("""
            var after = false;
            function explode() { throw new Error('timer broke'); }
            setTimeout(() => explode(), 0);
            setTimeout(() => after = true, 0);
            """, "timers.js");
        env.Tick();

        Assert.True(env.Eval<bool>("after"));
        (LogType type, string message, string stack) = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, type);
        Assert.Contains("timer broke", message);
        Assert.Contains("explode", stack);
        Assert.Contains("timers.js", stack);
    }

    [Fact]
    public void A_rejection_nobody_handles_is_logged_once_at_the_end_of_the_tick()
    {
        using var log = new LogCapture();
        using ScriptEnvironment env = Create();
        env.Eval("""
            setTimeout(async function load() { throw new Error('async broke'); }, 0);
            var late = Promise.reject(new Error('handled later'));
            late.catch(() => {});
            """, "async.js");
        // The second tick shows that the rejection is not reported again. The promise in late has
        // a handler by the time of the first tick, so it must not be logged.
        env.Tick();
        env.Tick();

        (LogType type, string message, string stack) = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, type);
        Assert.Equal("Uncaught (in promise) async broke", message);
        Assert.Contains("async.js", stack);
    }

    [Theory]
    [InlineData("log", LogType.Log)]
    [InlineData("warn", LogType.Warning)]
    [InlineData("error", LogType.Error)]
    public void Console_writes_to_the_engine_log_at_its_level(string method, LogType level)
    {
        using var log = new LogCapture();
        using ScriptEnvironment env = Create();
        env.Eval($"console.{method}('a', 1, {{ b: [2] }}, null)");
        (LogType type, string message, _) = Assert.Single(log.Lines);
        Assert.Equal(level, type);
        Assert.Equal("a 1 {\"b\":[2]} null", message);
    }

    [Fact]
    public void Setting_a_timer_without_a_function_fails_at_once()
    {
        using ScriptEnvironment env = Create();
        // No tick is needed: the error is thrown by the setTimeout call itself, where the script
        // can catch it.
        Assert.Equal("setTimeout expects a function", env.Eval<string>("try { setTimeout('code', 1) } catch (e) { e.message }"));
    }
}
