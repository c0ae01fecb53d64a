/*
 * Checks how values cross between script and host: argument checks, 64-bit integers, out
 * parameters, byte buffers, delegates and errors. A typical test puts Prelude in front of a short
 * script, evaluates it in its own environment and looks at the result from the script side, the
 * host side or both. Script globals live as long as the environment, so some tests evaluate
 * several chunks in a row and rely on variables made by earlier ones.
 */
using Jint.Runtime;
using Sample;

namespace Scripting.Tests;

public sealed class ConversionTests
{
    /// <summary>
    /// Ends with a semicolon and a space because scripts are appended directly to it.
    /// </summary>
    private const string Prelude = "var W = clr.Sample.Widget; var w = new W('a'); ";

    /// <summary>
    /// Rejected by count: Get with one or four arguments and a constructor call with none. Rejected
    /// by kind: a plain object as headers, a number as the string, and a number for the
    /// constructor's name.
    /// </summary>
    [Theory]
    [InlineData("w.Get('u')", "invalid arguments to Get")]
    [InlineData("w.Get('u', null, null, null)", "invalid arguments to Get")]
    [InlineData("w.Get('u', () => 1, {})", "invalid arguments to Get")] // a plain object fails the dictionary's mask
    [InlineData("w.Get(5, null)", "invalid arguments to Get")] // a number is no string in a checked member
    [InlineData("new W()", "invalid arguments to Widget constructor")]
    [InlineData("new W(1)", "invalid arguments to Widget constructor")]
    public void Rejected_arguments_raise_the_exact_text(string script, string message)
    {
        using ScriptEnvironment env = Scripts.Create();
        // A script that is wrongly accepted yields 'no error', so the failed comparison shows what
        // happened.
        Assert.Equal(message, env.Eval<string>(Prelude + $"try {{ {script}; 'no error' }} catch (e) {{ e.message }}"));
    }

    /// <summary>
    /// Null passes for the callback and for the headers. A third argument selects the form with
    /// headers even when it is null, as the result text shows.
    /// </summary>
    [Theory]
    [InlineData("w.Get('u', null)", "'got u'")]
    [InlineData("var seen; w.Get('u', s => seen = s); seen", "'u'")]
    [InlineData("w.Get('u', null, null)", "'got u with headers'")]
    [InlineData("W.Make('x').Describe()", "'widget x'")]
    public void Accepted_forms_run(string script, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(expected, Scripts.Show(env.Eval(Prelude + script)));
    }

    [Fact]
    public void A_host_exception_reaches_the_script_with_message_and_stack()
    {
        using ScriptEnvironment env = Scripts.Create();
        string message = env.Eval<string>(Prelude + "try { w.Fail() } catch (e) { e.message }")!;
        Assert.StartsWith("qz exception:boom,stack:", message);
        // The method name comes from the stack part of the message, which must therefore be the
        // host's own trace.
        Assert.Contains(nameof(Widget.Fail), message);
    }

    [Fact]
    public void An_uncaught_script_exception_keeps_its_message_and_chunk_name()
    {
        using ScriptEnvironment env = Scripts.Create();
        // The second argument names the chunk, and the error's location must report it so that a
        // script failure can be traced to its source.
        var e = Assert.Throws<JavaScriptException>(() => env.Eval(Prelude + "w.Get()", "my chunk"));
        Assert.Equal("invalid arguments to Get", e.Message);
        Assert.Equal("my chunk", e.Location.SourceFile);
    }

    /// <summary>
    /// A double holds whole numbers exactly only up to 2^53 = 9007199254740992, so the value ending
    /// in 993 would lose its last digit if it passed through one. Plain numbers and strings are
    /// refused rather than converted, and 2^64 does not fit into 64 bits. Splitting at ',stack:'
    /// drops the trace, which varies.
    /// </summary>
    [Theory]
    [InlineData("w.Tick = 5n; w.Tick", "5n")]
    [InlineData("w.Tick = -9007199254740993n; w.Tick", "-9007199254740993n")] // beyond a double's precision
    [InlineData("typeof w.Tick", "'bigint'")]
    [InlineData("try { w.Tick = 5; 'stored' } catch (e) { e.message.split(',stack:')[0] }", "'qz exception:expect a bigint'")]
    [InlineData("try { w.Tick = '5'; 'stored' } catch (e) { e.message.split(',stack:')[0] }", "'qz exception:expect a bigint'")]
    [InlineData("try { w.Tick = 2n ** 64n; 'stored' } catch (e) { e.message.startsWith('qz exception:') }", "true")]
    public void Sixty_four_bit_integers_cross_only_as_big_integers(string script, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(expected, Scripts.Show(env.Eval(Prelude + script)));
    }

    [Fact]
    public void A_failed_bigint_conversion_leaves_the_host_value_alone()
    {
        using ScriptEnvironment env = Scripts.Create();
        // The first assignment stores 3, the second is refused and its error swallowed; the
        // trailing w hands the widget back to the host.
        Widget widget = env.Eval<Widget>(Prelude + "w.Tick = 3n; try { w.Tick = 4 } catch (e) {} w")!;
        Assert.Equal(3, widget.Tick);
    }

    /// <summary>
    /// A script has no out parameters, so the caller passes an object and the result is placed in
    /// its value property.
    /// </summary>
    [Theory]
    [InlineData("var h = {}; var ok = w.TryRead('k', h); ok + ':' + h.value", "'true:value of k'")]
    [InlineData("var h = { value: 'old' }; w.TryRead('', h); h.value", "'value of '")] // written even when the call says false
    public void A_holder_is_written_after_the_call(string script, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(expected, Scripts.Show(env.Eval(Prelude + script)));
    }

    [Fact]
    public void An_array_buffer_shares_the_host_bytes_both_ways()
    {
        using ScriptEnvironment env = Scripts.Create();
        Widget widget = env.Eval<Widget>(Prelude + "new Uint8Array(w.Bytes)[0] = 99; w")!;
        Assert.Equal(99, widget.Bytes.Bytes[0]);

        // The same check in the other direction: the script owns the buffer, and its write after
        // Receive has returned must still reach the array the host kept.
        env.Eval("var buffer = new ArrayBuffer(3); w.Receive(buffer)");
        Assert.NotNull(widget.Received);
        env.Eval("new Uint8Array(buffer)[2] = 7");
        Assert.Equal(7, widget.Received![2]);
        Assert.Equal(4, env.Eval<int>("w.Bytes.byteLength"));
    }

    [Theory]
    [InlineData("7", 7.0)]
    [InlineData("'s'", "s")]
    [InlineData("true", true)]
    [InlineData("null", null)]
    [InlineData("undefined", null)]
    [InlineData("5n", 5L)]
    public void The_general_conversion_gives_host_primitives(string value, object? expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        env.Eval("var w = new clr.Sample.Widget('a')");
        env.Eval($"var v = {value}");
        Assert.Equal(expected, env.ToHost(env.Eval("v")));
        // Sends the value through the host and back. Undefined is compared as null, because both
        // become null on the host side and the difference is lost.
        Assert.Equal(Scripts.Show(env.Eval("v === undefined ? null : v")), Scripts.Show(env.Eval("w.Echo(v)")));
    }

    [Fact]
    public void The_general_conversion_gives_host_objects_for_handles_buffers_and_dates()
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Same(Widget.Make("g"), env.ToHost(env.Eval("clr.Sample.Widget.Make('g')")));
        Assert.IsType<byte[]>(env.ToHost(env.Eval("new ArrayBuffer(2)")));
        // Script dates count milliseconds from 1970 in UTC, so 1000 is one second past the start.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), env.ToHost(env.Eval("new Date(1000)")));
    }

    [Fact]
    public void One_function_and_one_delegate_type_give_one_delegate()
    {
        using ScriptEnvironment env = Scripts.Create();
        // Removal works only if the same function converts to the same delegate each time. Added
        // twice, f is called twice for 'one'; after one removal a single call is left for 'two',
        // which gives 2, 1 and one,one,two.
        var calls = env.Eval<string>(Prelude + """
            var seen = [];
            var f = s => seen.push(s);
            w.add_Changed(f); w.add_Changed(f);
            var before = w.Raise('one');
            w.remove_Changed(f);
            var after = w.Raise('two');
            before + ':' + after + ':' + seen.join(',')
            """);
        Assert.Equal("2:1:one,one,two", calls);

        var f = env.Eval("f");
        Assert.Same(env.ToDelegate(f, typeof(Action<string>)), env.ToDelegate(f, typeof(Action<string>)));
        // A different function must get its own delegate, even for the same delegate type.
        Assert.NotSame(env.ToDelegate(f, typeof(Action<string>)), env.ToDelegate(env.Eval("s => 0"), typeof(Action<string>)));
    }

    [Fact]
    public void A_host_to_script_callback_converts_arguments_and_result()
    {
        using ScriptEnvironment env = Scripts.Create();
        env.RegisterCallbackShape<Func<string, int, string>>();
        Assert.Equal(6, env.Eval<int>("clr.Sample.Widget.CallBack((s, n) => s.repeat(n), 'abc')"));
    }

    [Fact]
    public void A_callback_may_return_a_nullable_value()
    {
        using ScriptEnvironment env = Scripts.Create();
        // For 6 the script returns 3; for 5 it returns null, which must arrive as an empty int?
        // and not as zero.
        Func<int, int?> half = env.Eval<Func<int, int?>>("n => n % 2 ? null : n / 2")!;
        Assert.Equal(3, half(6));
        Assert.Null(half(5));
    }

    [Fact]
    public void A_chunk_evaluates_into_a_callback_type()
    {
        using ScriptEnvironment env = Scripts.Create();
        env.RegisterCallbackShape<Func<bool>>();
        // A chunk that yields nothing gives a null delegate instead of an error, so a caller has
        // to check before invoking it.
        Assert.Null(env.Eval<Action>("undefined"));
        Assert.True(env.Eval<Func<bool>>("() => true")!());
        // The chunk throws while it is evaluated, before there is a value to convert, and the
        // script's own message must reach the host unchanged.
        var e = Assert.Throws<JavaScriptException>(() => env.Eval<Action>("throw new Error('no main')"));
        Assert.Equal("no main", e.Message);
    }
}
