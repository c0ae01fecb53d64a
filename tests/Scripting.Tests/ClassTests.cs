/*
 * Checks how host classes appear to scripts under clr: when their member tables load, how members
 * resolve, and which objects keep their identity. Each test creates its own ScriptEnvironment,
 * runs script text in it and compares the result, often in the text form given by Scripts.Show.
 * Loading is observed through the registrar's list for that environment. The theories on changed
 * members read the same expression before and after a change, to show that lookups do not go
 * stale.
 */
using Sample;
using ScriptStaticWrap;

namespace Scripting.Tests;

public sealed class ClassTests
{
    /// <summary>The member tables the environment's loaders built, in the order they ran.</summary>
    private static List<Type> Loaded(ScriptEnvironment env)
        => AutoStaticCodeRegister.Loaded.TryGetValue(env, out List<Type>? list) ? list : [];

    [Fact]
    public void No_table_is_loaded_until_a_script_needs_the_class()
    {
        using ScriptEnvironment env = Scripts.Create();
        // Reading the namespace object alone must not load anything; a table is due only when a
        // class inside it is named.
        env.Eval("var ns = clr.Sample; 1 + 1");
        Assert.DoesNotContain(env.RegisteredClasses, env.IsClassLoaded);
    }

    [Fact]
    public void Naming_a_class_loads_its_base_first_and_each_table_once()
    {
        using ScriptEnvironment env = Scripts.Create();
        // Widget is named twice and its base is used afterwards, yet the list below holds two
        // entries: the base came in with the first mention, and later uses find both tables in
        // place.
        env.Eval("clr.Sample.Widget; clr.Sample.Widget; new clr.Sample.WidgetBase()");
        Assert.Equal([typeof(WidgetBase), typeof(Widget)], Loaded(env));
        // Gadget is known to the environment but not named here, so its table must still be
        // unloaded.
        Assert.False(env.IsClassLoaded(typeof(Gadget)));
    }

    [Fact]
    public void Receiving_an_object_loads_its_class_chain()
    {
        using ScriptEnvironment env = Scripts.Create();
        var widget = new Widget("w");
        // The script never names the class; making the handle has to bring in the tables, base
        // first, or w.Describe would not resolve.
        env.Engine.SetValue("w", env.GetHandle(widget));
        Assert.Equal("widget w", env.Eval<string>("w.Describe()"));
        Assert.Equal([typeof(WidgetBase), typeof(Widget)], Loaded(env));
    }

    [Fact]
    public void An_unregistered_class_gets_the_table_of_its_nearest_registered_base()
    {
        using ScriptEnvironment env = Scripts.Create();
        // PlainWidget has no table of its own, so its handle takes the members of the closest base
        // class that has one, and Describe still works on the real object.
        env.Engine.SetValue("p", env.GetHandle(new PlainWidget { Name = "p" }));
        Assert.Equal("widget p", env.Eval<string>("p.Describe()"));
    }

    /// <summary>
    /// Covers construction, inheritance, statics and errors as a script sees them. The prototype
    /// cases matter for scripts that use instanceof or extend a host class: Fancy calls the
    /// inherited Add(1, 1), gets 2 and doubles it to 4. Unknown names under clr give undefined and
    /// do not throw.
    /// </summary>
    [Theory]
    [InlineData("new clr.Sample.Widget('a').Add(2, 3)", "5")]
    [InlineData("new clr.Sample.Widget('a').Add(2.9, -1.9)", "1")] // truncated toward zero
    [InlineData("new clr.Sample.Widget('a', 5n).Tick", "5n")] // the second constructor, chosen by argument count
    [InlineData("new clr.Sample.Widget('a').Describe()", "'widget a'")] // inherited through the prototype chain
    [InlineData("var w = new clr.Sample.Widget('a'); w.Name = 'b'; w.Name", "'b'")]
    [InlineData("new clr.Sample.Widget('a') instanceof clr.Sample.WidgetBase", "true")]
    [InlineData("Object.getPrototypeOf(clr.Sample.Widget.prototype) === clr.Sample.WidgetBase.prototype", "true")]
    [InlineData("new clr.Sample.Widget('a').constructor === clr.Sample.Widget", "true")]
    [InlineData("clr.Sample.Widget.Count = 7; clr.Sample.Widget.Count", "7")]
    [InlineData("typeof clr.Sample.Widget.prototype.Add", "'function'")]
    [InlineData("typeof clr.Sample.Widget.Make", "'function'")]
    [InlineData("typeof new clr.Sample.Widget('a').Make", "'undefined'")] // statics stay on the class
    [InlineData("clr.Sample.Widget.TypeName(clr.typeOf(clr.Sample.Gadget))", "'Sample.Gadget'")]
    [InlineData("clr.Sample.Widget.TypeName(clr.Sample.Gadget)", "'Sample.Gadget'")] // the class for its type
    [InlineData("Object.getPrototypeOf(clr.Sample.Widget.prototype.Add) === Function.prototype", "true")]
    [InlineData("try { new (new clr.Sample.Widget('a').Add)() } catch (e) { e.message }", "'a host method is not a constructor'")]
    [InlineData("try { clr.Sample.Widget('a') } catch (e) { e.message }", "'Class constructor Widget cannot be invoked without 'new''")]
    [InlineData("clr.Sample.Widget.prototype.Add.call(new clr.Sample.Widget('a'), 1, 2)", "3")]
    [InlineData("clr.Sample.Nothing", "undefined")]
    [InlineData("clr.Nowhere", "undefined")]
    [InlineData("class Fancy extends clr.Sample.Widget { Twice() { return this.Add(1, 1) * 2; } } new Fancy('f').Twice()", "4")]
    public void Scripts_use_host_classes_by_full_name(string script, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        // Show keeps the script type visible: strings come in single quotes and big integers end
        // in n, so 5 and 5n cannot be confused.
        Assert.Equal(expected, Scripts.Show(env.Eval(script)));
    }

    // Each script reads one member through the same expression before and after changing what it resolves to,
    // so a read answered from remembered probes would still show the old member. The changes name the member
    // with a string built at run time, a different value from the one the read uses.
    [Theory]
    [InlineData("clr.Sample.WidgetBase.prototype[k] = function () { return 'patched ' + this.Name; }", "'widget a|patched a'")]
    [InlineData("clr.Sample.Widget.prototype[k] = () => 'derived'", "'widget a|derived'")]
    [InlineData("w[k] = () => 'own'", "'widget a|own'")]
    [InlineData("w[k] = () => 'own'; read(); delete w[k]", "'widget a|widget a'")]
    [InlineData("Object.defineProperty(w, k, { get() { return () => 'own getter'; } })", "'widget a|own getter'")]
    [InlineData("Object.defineProperty(clr.Sample.WidgetBase.prototype, k, { get() { return () => 'getter ' + this.Name; } })", "'widget a|getter a'")]
    [InlineData("Object.setPrototypeOf(w, { Describe: () => 'other chain' })", "'widget a|other chain'")]
    [InlineData("Object.setPrototypeOf(clr.Sample.Widget.prototype, { Describe: () => 'inserted' })", "'widget a|inserted'")]
    [InlineData("delete clr.Sample.WidgetBase.prototype[k]; Object.prototype[k] = () => 'from Object'", "'widget a|from Object'")]
    [InlineData("Reflect.deleteProperty(clr.Sample.WidgetBase.prototype, k); read = () => typeof w.Describe", "'widget a|undefined'")]
    public void Member_reads_see_changes_to_prototypes_and_handles(string change, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        // The first read lets any lookup be remembered, the second records the value before the
        // change, and the last one runs after it. With w[k] = () => 'own' this gives 'widget
        // a|own'. The final case replaces read itself, because calling the deleted method would
        // throw where typeof gives 'undefined'.
        string script = "var w = new clr.Sample.Widget('a'); var k = 'Desc'; k += 'ribe'; function read() { return w.Describe(); } "
                        + "read(); var before = read(); " + change + "; before + '|' + read()";
        Assert.Equal(expected, Scripts.Show(env.Eval(script)));
    }

    /// <summary>
    /// The same check for names reached through clr itself: static members, a name added to the
    /// namespace, and one inherited from the base class. WidgetBase.Extra = 8 must become visible
    /// through Widget although an earlier read of Widget.Extra found nothing.
    /// </summary>
    [Theory]
    [InlineData("function r() { return clr.Sample.Widget.Make('m').Name; }", "clr.Sample.Widget[nm('Ma', 'ke')] = () => ({ Name: 'patched' })", "'m|patched'")]
    [InlineData("function r() { return clr.Sample.Widget.Make('m').Name; }", "Object.defineProperty(clr.Sample.Widget, nm('Ma', 'ke'), { get() { return () => ({ Name: 'getter' }); } })", "'m|getter'")]
    [InlineData("function r() { return typeof clr.Sample.Widget.Make; }", "delete clr.Sample.Widget[nm('Ma', 'ke')]", "'function|undefined'")]
    [InlineData("function r() { return clr.Sample.Extra; }", "clr.Sample[nm('Ex', 'tra')] = 5", "'undefined|5'")]
    [InlineData("function r() { return clr.Sample.Widget.Extra; }", "clr.Sample.Widget[nm('Ex', 'tra')] = 7", "'undefined|7'")]
    [InlineData("function r() { return clr.Sample.Widget.Extra; }", "clr.Sample.WidgetBase[nm('Ex', 'tra')] = 8", "'undefined|8'")]
    [InlineData("function r() { return String(clr.Sample.Widget === clr.Sample.Widget); }", "clr.Sample[nm('Wid', 'get')] = 5; delete clr.Sample[nm('Wid', 'get')]", "'true|true'")] // classes found stay
    public void Reads_of_classes_and_static_members_see_changes(string read, string change, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        // The helper nm joins the name at run time, so 'Ma' and 'ke' give a key that is not the
        // literal used by the read. The function r runs twice before the change, once to warm the
        // lookup and once to keep its result.
        string script = "function nm(a, b) { var s = a; s += b; return s; } " + read
                        + "; r(); var before = r(); " + change + "; before + '|' + r()";
        Assert.Equal(expected, Scripts.Show(env.Eval(script)));
    }

    /// <summary>
    /// Here the value changes and not the member's place, so a remembered lookup may be reused but
    /// its old value may not. In the Object.create case, 5 plus the 8 characters of 'widget a'
    /// gives 13.
    /// </summary>
    [Theory]
    [InlineData("var p = clr.Sample.WidgetBase.prototype; p.extra = 1; read(); p.extra = 2; read()", "2")]
    [InlineData("w.Name = 'b'; read(); w.Name = 'c'; read()", "'c'")]
    [InlineData("read(); w.Name = 'own'; read()", "'own'")] // an accessor on the prototype sets nothing on the handle
    [InlineData("Object.freeze(clr.Sample.WidgetBase.prototype); read()", "'a'")]
    [InlineData("var o = Object.create(w); o.extra2 = 5; o.extra2 + w.Describe().length", "13")]
    [InlineData("w['Desc' + 'ribe']() + w[Symbol.iterator] + w[0]", "'widget aundefinedundefined'")]
    [InlineData("w.toString()", "'[object Object]'")]
    [InlineData("w.__proto__ === clr.Sample.Widget.prototype", "true")] // an accessor past the class chain, on the handle
    [InlineData("Object.setPrototypeOf(w, null); typeof w.Describe", "'undefined'")]
    public void Properties_read_through_handles_are_the_current_values(string script, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        // Scripts that mention "extra" test a plain property, so read() returns w.extra for them
        // and w.Name for the others.
        string read = script.Contains("extra", StringComparison.Ordinal) ? "w.extra" : "w.Name";
        // The doubled braces are literal ones in the interpolated string; only the read expression
        // and the script are filled in.
        Assert.Equal(expected, Scripts.Show(env.Eval($"var w = new clr.Sample.Widget('a'); function read() {{ return {read}; }} {script}")));
    }

    /// <summary>
    /// An empty host type whose members exist only in the table built by the test, so each callback
    /// can fail in a chosen way.
    /// </summary>
    private sealed class Raw
    {
    }

    [Theory]
    [InlineData("Escape", "plain failure")] // a host exception no wrapper caught
    [InlineData("Script", "script failure")] // a script error raised from host code
    [InlineData("Asked", "asked failure")] // the error a callback asks for
    public void A_failing_callback_raises_its_message_and_later_calls_still_work(string member, string message)
    {
        using ScriptEnvironment env = Scripts.Create();
        // The first three callbacks fail by different routes, and all must reach the script as an
        // error with the plain message. Echo returns its first argument and serves to show that
        // calls still work afterwards.
        env.AddClass(typeof(Raw), () => new TypeBindingInfo
        {
            Methods = new()
            {
                { new MemberKey("Escape", false), (_, _, _, _, _) => throw new InvalidOperationException("plain failure") },
                { new MemberKey("Script", false), (engine, _, _, _, _) => throw new Jint.Runtime.JavaScriptException(engine.Intrinsics.Error, "script failure") },
                { new MemberKey("Asked", false), (_, info, _, _, _) => info.ThrowException("asked failure") },
                { new MemberKey("Echo", false), (_, info, _, _, _) => info.SetString(info.GetString(0)) },
            },
        });
        env.Engine.SetValue("raw", env.GetHandle(new Raw()));
        // Failing three times in a row and then calling Echo shows that a failure leaves nothing
        // behind that would upset the next call.
        string script = $"var seen = []; for (var i = 0; i < 3; i++) {{ try {{ raw.{member}('x'); }} catch (e) {{ seen.push(e.message); }} }} "
                        + "seen.join('|') + '|' + raw.Echo('after')";
        Assert.Equal($"{message}|{message}|{message}|after", env.Eval<string>(script));
    }

    [Fact]
    public void Nested_calls_keep_their_own_arguments_and_results()
    {
        using ScriptEnvironment env = Scripts.Create();
        // Each Get runs its callback before it returns, and the callback starts the next Get, so
        // ten calls are open at once. A call that shared its argument or result storage with an
        // inner one would return the wrong text.
        string result = env.Eval<string>("""
            var w = new clr.Sample.Widget('a');
            function nest(n) {
                var inner = '';
                var outer = w.Get('u' + n, u => { if (n > 0) inner = nest(n - 1); });
                return outer + (inner ? ',' + inner : '');
            }
            nest(9)
            """)!;
        // The outermost call comes first: got u9, got u8 and so on down to got u0.
        Assert.Equal(string.Join(",", Enumerable.Range(0, 10).Reverse().Select(n => "got u" + n)), result);
    }

    /// <summary>
    /// Identity matters to scripts that compare with === or use objects as keys. The same holds for
    /// types, and a plain script object passed through the host must come back as itself and not as
    /// a wrapper.
    /// </summary>
    [Theory]
    [InlineData("clr.Sample.Widget.Make('x') === clr.Sample.Widget.Make('x')")]
    [InlineData("var w = new clr.Sample.Widget('a'); w.Echo(w) === w")]
    [InlineData("var o = {}; new clr.Sample.Widget('a').Echo(o) === o")] // plain objects come back as themselves
    [InlineData("clr.typeOf(clr.Sample.Widget) === clr.typeOf(clr.Sample.Widget)")]
    public void One_host_object_gives_one_script_object(string script)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.True(env.Eval<bool>(script));
    }

    [Fact]
    public void A_handle_carries_its_host_object()
    {
        using ScriptEnvironment env = Scripts.Create();
        Widget widget = env.Eval<Widget>("clr.Sample.Widget.Make('carried')")!;
        // Make returns the same host object for the same name, so this compares the instance
        // unwrapped from the handle with the one the host holds.
        Assert.Same(Widget.Make("carried"), widget);
        // Asking for the handle from the host side must give the very script object that the
        // script already has.
        Assert.Same(env.GetHandle(widget), env.Eval("clr.Sample.Widget.Make('carried')"));
    }

    [Fact]
    public void Value_types_cross_as_boxed_copies()
    {
        using ScriptEnvironment env = Scripts.Create();
        // Two boxes hold the equal value 42, but handles go by the boxed object and not by its
        // value, so the script sees two different objects.
        object boxed = 42L;
        env.Engine.SetValue("a", env.GetHandle(boxed));
        env.Engine.SetValue("b", env.GetHandle((object)42L));
        Assert.False(env.Eval<bool>("a === b"));
    }
}
