/*
 * Runs scripts against the wrappers generated from Shapes.Source and compares the text they
 * return, or the message they throw, with fixed values. Compiled drives the generator and loads
 * the result once, and the tests share that assembly. The constructor then makes a new
 * ScriptEnvironment for each test case, after reading Compiled, so the assembly is loaded before a
 * script names a class under clr. Run and Failure are the two ways into a script; the remaining
 * tests read the generated sources, or call a wrapper's GetRegisterInfo by reflection.
 */
using System.Reflection;
using Jint.Native;
using Jint.Runtime;
using Scripting;

namespace Bindgen.Tests;

/// <summary>
/// The wrappers generated for <see cref="Shapes"/>, compiled under the host's rules and run in a real script
/// environment, which finds the generated registrar by name once the assembly is loaded.
/// </summary>
public sealed class GeneratedWrapperTests : IDisposable
{
    /// <summary>
    /// Lazy runs this once for the whole test class, since generating and compiling per case would
    /// be slow. Static members of the loaded classes therefore keep their values between cases,
    /// which is why the scripts that read Gauge.Made and Gauge.Label assign them first.
    /// </summary>
    private static readonly Lazy<(GeneratorRun Run, Assembly Assembly)> Compiled = new(() =>
    {
        GeneratorRun run = GeneratorRun.Of(Shapes.Source);
        // With problems present nothing is emitted, and the test assembly merely fills the tuple.
        // Calling Load then could throw inside the Lazy, and the constructor would show that
        // exception instead of the list of problems.
        return (run, run.Problems.Length == 0 ? run.Load() : typeof(GeneratedWrapperTests).Assembly);
    });

    /// <summary>
    /// xunit builds a new instance for each theory row, so variables such as g, b and p declared by
    /// one script are not seen by the next.
    /// </summary>
    private readonly ScriptEnvironment environment;

    public GeneratedWrapperTests()
    {
        // Checked before anything else so that a broken wrapper fails each test with its
        // diagnostic lines rather than with a missing class.
        Assert.Empty(Compiled.Value.Run.Problems);
        environment = new ScriptEnvironment(new NoFiles(), -1, () => 0);
    }

    public void Dispose() => environment.Dispose();

    private string Run(string script)
    {
        JsValue value = environment.Eval(script);
        // A BigInt's own text has no suffix. Adding "n" lets a case tell Gauge.Limit, a long that
        // arrives as 1099511627776n, from Gauge.Widest(), an enumeration that arrives as the plain
        // number 1099511627776.
        return value.Type == Types.BigInt ? value + "n" : value.ToString();
    }

    /// <summary>
    /// Assert.Throws accepts exactly JavaScriptException, so a host exception that escapes the
    /// wrapper unconverted fails the test.
    /// </summary>
    private string Failure(string script) => Assert.Throws<JavaScriptException>(() => environment.Eval(script)).Message;

    [Fact]
    public void Generated_code_compiles_without_a_warning_under_nullable_and_warnings_as_errors()
    {
        Assert.Empty(Compiled.Value.Run.Problems);
        // Sorted ordinally, so the order in which the generator adds its files does not matter
        // here. There is one file for each of the twelve exposed classes plus two for the
        // registrar; the container Nested gets none because just its Inner is exposed.
        Assert.Equal(
            ["AutoStaticCodeRegister.LeftOut.g.cs", "AutoStaticCodeRegister.Register.g.cs",
             "Shapes_Abstract_Wrap.g.cs", "Shapes_Base_Wrap.g.cs", "Shapes_Board_Wrap.g.cs", "Shapes_Gauge_Wrap.g.cs", "Shapes_IShape_Wrap.g.cs", "Shapes_Nested_Inner_Wrap.g.cs",
             "Shapes_Point_Wrap.g.cs", "Shapes_Square_Wrap.g.cs", "Shapes_Tools_Wrap.g.cs", "System_IO_StringReader_Wrap.g.cs", "System_Text_Json_Nodes_JsonNode_Wrap.g.cs",
             "System_Text_Json_Nodes_JsonValue_Wrap.g.cs"],
            Compiled.Value.Run.Sources.Select(s => s.HintName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Register_adds_the_classes_in_list_order_across_attributes_and_nothing_else()
    {
        string register = Compiled.Value.Run.Source("AutoStaticCodeRegister.Register");
        string[] added = register.Split('\n').Where(l => l.Contains("AddClass", StringComparison.Ordinal)).Select(l => l.Trim()).ToArray();

        // The 15 is the length of "typeof(global::", so the slice starts at the class name and
        // ends before the first closing parenthesis: "AddClass(typeof(global::Shapes.Base), ..."
        // gives "Shapes.Base". The names are left unsorted because their order is what is being
        // tested.
        Assert.Equal(
            ["Shapes.Base", "Shapes.Gauge", "Shapes.Nested.Inner", "Shapes.Tools", "Shapes.IShape", "Shapes.Abstract", "Shapes.Square", "Shapes.Point", "Shapes.Board",
             "System.IO.StringReader", "System.Text.Json.Nodes.JsonNode", "System.Text.Json.Nodes.JsonValue"],
            added.Select(l => l[(l.IndexOf("typeof(global::", StringComparison.Ordinal) + 15)..l.IndexOf(')', StringComparison.Ordinal)]));
        Assert.Contains("environment.AddClass(typeof(global::Shapes.Nested.Inner), global::ScriptStaticWrap.Shapes_Nested_Inner_Wrap.GetRegisterInfo);", added);
        // Registration must not load a class by itself; no script has named Gauge in this
        // environment yet.
        Assert.False(environment.IsClassLoaded(Type("Shapes.Gauge")));
    }

    [Fact]
    public void The_member_table_lists_declared_members_in_order_methods_then_events_properties_then_fields()
    {
        // GetRegisterInfo is static and takes no arguments, hence the two nulls.
        var info = (TypeBindingInfo)Wrapper("Shapes_Gauge_Wrap").GetMethod("GetRegisterInfo")!.Invoke(null, null)!;

        // The four overloads of Pick share one entry, and each event becomes an add_ and a remove_
        // method after the ordinary ones. Where is absent because it belongs to Base, and Generic
        // and the internal Hidden are not exposed.
        Assert.Equal(
            "event Shift Join Swap TryGet Raise static:Announce Pick static:Widest Make Maybe Letter Echo Minus TagText add_Changed remove_Changed static:add_Announced static:remove_Announced",
            string.Join(" ", info.Methods.Keys.Select(k => (k.IsStatic ? "static:" : string.Empty) + k.Name)));
        // Properties come first although Gauge declares its fields above them. A missing setter
        // marks what scripts cannot assign: the init-only Init, the readonly Fixed and the
        // constants.
        Assert.Equal(
            "Mode:get/set Unsigned:get/set Single:get/set Small:get/set Init:get static:Label:get/set Value:get/set Tags:get/set Fixed:get static:Limit:get static:Ratio:get static:Highest:get static:Made:get/set",
            string.Join(" ", info.Properties.Select(p => (p.Value.IsStatic ? "static:" : string.Empty) + p.Key + (p.Value.Setter is null ? ":get" : ":get/set"))));
        Assert.False(info.BlittableCopy);
        Assert.Empty(info.LazyMethods);
        Assert.Empty(info.LazyProperties);
        // Each call must build its own table, so that a change made to one caller's dictionary
        // cannot show up in another's.
        Assert.NotSame(info.Methods, ((TypeBindingInfo)Wrapper("Shapes_Gauge_Wrap").GetMethod("GetRegisterInfo")!.Invoke(null, null)!).Methods);
    }

    /// <summary>
    /// Expected values follow from the bodies in Shapes. For Gauge(4, 'a', null) the tags are two,
    /// and string.Join writes null as nothing, giving "2:a|". Shift() yields -1 because its default
    /// is Level.Low. Minus(-1) wraps to 4294967295 as a uint, while 2.7 stored in the short Small
    /// becomes 2. The last two rows call a member through the interface's or the abstract class's
    /// prototype, with a Square as receiver.
    /// </summary>
    [Theory]
    [InlineData("new clr.Shapes.Gauge().Value", "0")]
    [InlineData("var g = new clr.Shapes.Gauge(4, 'a', null); g.Value + ';' + g.TagText()", "4;2:a|")] // a parameter array of texts
    [InlineData("new clr.Shapes.Gauge(4).TagText()", "0:")] // no rest argument gives an empty array
    [InlineData("new clr.Shapes.Gauge().event(1)", "2")] // a member whose name is a keyword
    [InlineData("new clr.Shapes.Gauge().Shift()", "-1")] // an enumeration default compiled in
    [InlineData("new clr.Shapes.Gauge().Shift(7)", "7")]
    [InlineData("new clr.Shapes.Gauge().Join('a')", "a-")]
    [InlineData("new clr.Shapes.Gauge().Join('a', '+', true)", "a+a")]
    [InlineData("new clr.Shapes.Gauge().Pick('s')", "text")]
    [InlineData("new clr.Shapes.Gauge().Pick(null)", "text")] // null passes the first candidate's text test
    [InlineData("new clr.Shapes.Gauge().Pick(3.9)", "number 3")] // truncated toward zero
    [InlineData("new clr.Shapes.Gauge().Pick(new clr.Shapes.Gauge())", "object")] // a handle of a derived class
    [InlineData("new clr.Shapes.Gauge().Pick(function (x) { return x * 10; })", "callback 20")]
    [InlineData("new clr.Shapes.Gauge().Minus(-1)", "4294967295")]
    [InlineData("new clr.Shapes.Gauge().Maybe(true) + ',' + new clr.Shapes.Gauge().Maybe(false)", "4,null")]
    [InlineData("new clr.Shapes.Gauge().Letter()", "x")]
    [InlineData("var g = new clr.Shapes.Gauge(); g.Echo(g) === g", "true")] // one handle per host object
    [InlineData("new clr.Shapes.Gauge().Make().Name", "inner")]
    [InlineData("new clr.Shapes.Gauge().Where()", "base")] // inherited through the base class's table
    [InlineData("clr.Shapes.Gauge.Limit", "1099511627776n")]
    [InlineData("clr.Shapes.Gauge.Ratio", "0.5")]
    [InlineData("clr.Shapes.Gauge.Highest", "7")]
    [InlineData("clr.Shapes.Gauge.Widest()", "1099511627776")]
    [InlineData("clr.Shapes.Gauge.Made = 3; clr.Shapes.Gauge.Made", "3")]
    [InlineData("clr.Shapes.Gauge.Label = 'l2'; clr.Shapes.Gauge.Label", "l2")]
    [InlineData("var g = new clr.Shapes.Gauge(); g.Mode = 7; g.Unsigned = -1; g.Single = 0.1; g.Small = 2.7; [g.Mode, g.Unsigned, g.Single === Math.fround(0.1), g.Small].join()", "7,4294967295,true,2")]
    [InlineData("var g = new clr.Shapes.Gauge(); g.Fixed = 9; g.Init = 'x'; g.Fixed + g.Init", "3init")] // no setter: the assignment does nothing
    [InlineData("clr.Shapes.Tools.Twice(21)", "42")]
    [InlineData("new clr.Shapes.Square().Describe() + clr.Shapes.IShape.prototype.Describe.call(new clr.Shapes.Square())", "squaresquare")]
    [InlineData("clr.Shapes.Abstract.prototype.__lookupGetter__('Size').call(new clr.Shapes.Square())", "4")]
    public void Scripts_reach_each_shape(string script, string expected)
    {
        Assert.Equal(expected, Run(script));
    }

    /// <summary>
    /// The constructor message uses the simple class name. A static class, an interface and an
    /// abstract class can still be named in a script, but have no form to construct, so they give
    /// the same text as wrong arguments. Pick has four overloads, yet a plain object and a BigInt
    /// match none of them.
    /// </summary>
    [Theory]
    [InlineData("new clr.Shapes.Gauge('x')", "invalid arguments to Gauge constructor")]
    [InlineData("new clr.Shapes.Gauge(1, 'a', 2)", "invalid arguments to Gauge constructor")]
    [InlineData("new clr.Shapes.Tools()", "invalid arguments to Tools constructor")]
    [InlineData("new clr.Shapes.IShape()", "invalid arguments to IShape constructor")]
    [InlineData("new clr.Shapes.Abstract()", "invalid arguments to Abstract constructor")]
    [InlineData("new clr.Shapes.Gauge().Shift('x')", "invalid arguments to Shift")]
    [InlineData("new clr.Shapes.Gauge().Join()", "invalid arguments to Join")]
    [InlineData("new clr.Shapes.Gauge().Pick({})", "invalid arguments to Pick")]
    [InlineData("new clr.Shapes.Gauge().Pick(1n)", "invalid arguments to Pick")]
    public void Forms_that_no_signature_takes_raise_the_failure_text(string script, string message)
    {
        Assert.Equal(message, Failure(script));
    }

    [Fact]
    public void Host_failures_carry_the_message_and_the_stack_trace()
    {
        string message = Failure("clr.Shapes.Tools.Fail()");

        // Just the start is compared, because the stack trace after it depends on the build.
        Assert.StartsWith("qz exception:tools broke,stack:", message);
        // The thrown message is only "tools broke", so the method name can come from nowhere but
        // the stack trace.
        Assert.Contains("Shapes.Tools.Fail", message);
    }

    [Fact]
    public void By_reference_parameters_read_and_write_their_holders()
    {
        // Swap parses '9' into a and writes the old 5 into b as text, so both holders change both
        // value and owner: "9:5".
        Assert.Equal("9:5", Run("var a = { value: 5 }, b = { value: '9' }; new clr.Shapes.Gauge().Swap(a, b); a.value + ':' + b.value"));
        // The holder starts with a text that is no int. The call still succeeds, since an out
        // parameter is written and not read; 3 is the length of 'abc'.
        Assert.Equal("true:3", Run("var h = { value: 'ignored' }; var ok = new clr.Shapes.Gauge().TryGet('abc', h); ok + ':' + h.value"));
        // A bare 5 is no holder. The failure carries the host prefix, not the "invalid arguments"
        // text.
        Assert.StartsWith("qz exception:", Failure("new clr.Shapes.Gauge().TryGet('abc', 5)"));
    }

    [Fact]
    public void Events_add_and_remove_the_one_delegate_of_a_script_function()
    {
        // Removal works only if f maps to the same delegate both times. With a new delegate for
        // remove_Changed the first would stay attached, and the result would be "4,5|".
        Assert.Equal("4|", Run("""
            var seen = [];
            var f = function (v) { seen.push(v); };
            var g = new clr.Shapes.Gauge();
            g.add_Changed(f); g.Raise(4); g.remove_Changed(f); g.Raise(5);
            seen.join() + '|'
            """));
        Assert.Equal("hi", Run("""
            var said = '';
            clr.Shapes.Gauge.add_Announced(function (s) { said = s; });
            clr.Shapes.Gauge.Announce('hi');
            said
            """));
    }

    /// <summary>
    /// Structures cross by value, so the first rows change a copy and then read the source again.
    /// Numbers trace through Shapes: Scale(2) turns (3, 4) into (6, 8), whose length is 10, and
    /// Sum(1, 2, 3.5) truncates its last value to 3, giving 6. For nullable members both null and
    /// undefined clear the value.
    /// </summary>
    [Theory]
    [InlineData("var b = new clr.Shapes.Board(); var p = b.Where; p.X = 5; b.Where.X", "0")] // a result is a copy
    [InlineData("var b = new clr.Shapes.Board(); var p = b.Where; p.X = 5; b.Where = p; p.X = 6; b.Where.X", "5")] // copied in too
    [InlineData("var p = new clr.Shapes.Point(3, 4); p.Scale(2); p.X + ',' + p.Length()", "6,10")] // a method changes the handle's copy
    [InlineData("var p = new clr.Shapes.Point(1, 2); var q = clr.Shapes.Point.op_Addition(p, p); p.X + ',' + q.X", "1,2")]
    [InlineData("var p = new clr.Shapes.Point(); p.Hits = 2; p.Hits + p.X", "2")] // the parameterless form and a field
    [InlineData("var o = clr.Shapes.Point.Origin; o.X = 3; clr.Shapes.Point.Origin.X", "0")]
    [InlineData("clr.Shapes.Point.op_UnaryNegation(new clr.Shapes.Point(1, 2)).Y", "-2")]
    [InlineData("clr.Shapes.Point.op_LessThan(new clr.Shapes.Point(1, 0), new clr.Shapes.Point(2, 0))", "true")]
    [InlineData("clr.Shapes.Point.op_Implicit(2).Y + clr.Shapes.Point.op_Explicit(new clr.Shapes.Point(7, 1))", "9")]
    [InlineData("var b = new clr.Shapes.Board(); var was = b.Area; b.Area = new clr.Shapes.Point(1, 2); was + ',' + b.Area.Y", "null,2")]
    [InlineData("var b = new clr.Shapes.Board(); b.Area = new clr.Shapes.Point(1, 2); b.Area = undefined; b.Area", "null")]
    [InlineData("var b = new clr.Shapes.Board(); b.Limit = 4.5; var l = b.Limit; b.Limit = null; l + ',' + b.Limit", "4,null")]
    [InlineData("var b = new clr.Shapes.Board(); b.Clamp(12) + ',' + b.Clamp(null)", "10,null")]
    [InlineData("new clr.Shapes.Board().Shift(new clr.Shapes.Point(1, 2))", "unmoved 1")] // an omitted nullable default
    [InlineData("new clr.Shapes.Board().Shift(new clr.Shapes.Point(1, 2), null)", "unmoved 1")]
    [InlineData("var p = new clr.Shapes.Point(1, 2); new clr.Shapes.Board().Shift(p, p)", "Point { X = 2, Y = 4, Hits = 0 }")]
    [InlineData("var b = new clr.Shapes.Board(); b.set_Item(1, 7); b.set_Item('k', 3); [b.get_Item(1), b.get_Item('k'), b.get_Item('none')].join()", "7,3,-1")]
    [InlineData("new clr.Shapes.Board().Initial('x')", "x.x")]
    [InlineData("var b = new clr.Shapes.Board(); b.Spell('x') + ';' + b.Spell('xy') + ';' + b.Spell('')", "char x;text xy;text ")] // a longer text goes on to the text form
    [InlineData("new clr.Shapes.Board().Huge()", "18446744073709551615n")]
    [InlineData("new clr.Shapes.Board().Half(3)", "1.5")]
    [InlineData("var b = new clr.Shapes.Board(); b.Kind(clr.Shapes.Board) + b.Kind(clr.typeOf(clr.Shapes.Point))", "BoardPoint")] // a class stands for its type
    [InlineData("var b = new clr.Shapes.Board(); b.Sum() + ',' + b.Sum(1, 2, 3.5)", "0,6")] // a span parameter array gets an array
    [InlineData("var b = new clr.Shapes.Board(); b.Width('abc') + b.Width(null)", "3")] // a text span gets the text
    [InlineData("var b = new clr.Shapes.Board(); [b.Tag('a'), b.Tag('a', 2), b.Tag('a', 3, 'x', 'y')].join()", "a1,a2,a3xy")] // fixed parameters fill first
    public void Structures_nullable_values_operators_and_indexers_cross(string script, string expected)
    {
        Assert.Equal(expected, Run(script));
    }

    /// <summary>
    /// Arguments are matched by position: in Tag('a', 'x') the text is tested against times and is
    /// not passed on to rest. Shift's second parameter takes a Point or null, so 5 is refused.
    /// </summary>
    [Theory]
    [InlineData("new clr.Shapes.Point('a', 1)", "invalid arguments to Point constructor")]
    [InlineData("new clr.Shapes.Board().Shift(new clr.Shapes.Point(1, 2), 5)", "invalid arguments to Shift")]
    [InlineData("new clr.Shapes.Board().get_Item(true)", "invalid arguments to get_Item")]
    [InlineData("new clr.Shapes.Board().Spell(5)", "invalid arguments to Spell")]
    [InlineData("new clr.Shapes.Board().Tag('a', 'x')", "invalid arguments to Tag")] // a text is no count
    public void Structures_and_indexers_refuse_forms_no_signature_takes(string script, string message)
    {
        Assert.Equal(message, Failure(script));
    }

    /// <summary>
    /// Both calls get past the choice of signature and fail afterwards, hence the host prefix.
    /// Initial has no text overload to fall back on, unlike Spell, so a two-character string is
    /// reported by the conversion itself.
    /// </summary>
    [Theory]
    [InlineData("new clr.Shapes.Board().Initial('xy')", "qz exception:expect a one-character string, not the string xy,stack:")]
    [InlineData("clr.Shapes.Point.prototype.Length.call(new clr.Shapes.Board())", "qz exception:Object reference not set to an instance of an object.,stack:")] // another receiver
    public void A_structure_or_character_that_does_not_fit_is_a_host_failure(string script, string prefix)
    {
        Assert.StartsWith(prefix, Failure(script));
    }

    [Fact]
    public void A_library_class_is_wrapped_as_it_is_and_what_it_leaves_out_is_listed()
    {
        string leftOut = Compiled.Value.Run.Source("AutoStaticCodeRegister.LeftOut");

        // The match includes the line breaks, so this entry must directly follow its class heading
        // and the generated text must use "\n". A writable Span<char> is left out, whereas
        // Board.Width shows that a ReadOnlySpan<char> accepts a text.
        Assert.Contains("// System.IO.StringReader:\n//     System.IO.StringReader.Read(System.Span<char>): parameter 'buffer' of type System.Span<char> cannot be read from scripts\n", leftOut);
        Assert.Contains("//     System.Text.Json.Nodes.JsonValue.Create(decimal, System.Text.Json.Nodes.JsonNodeOptions?): parameter 'value' of type decimal cannot be read from scripts\n", leftOut);
        // Script numbers fit both int and double, so one overload has to give way; keeping double
        // lets Create(3.5) below retain its fraction.
        Assert.Contains("//     System.Text.Json.Nodes.JsonValue.Create(int, System.Text.Json.Nodes.JsonNodeOptions?): scripts cannot tell it from System.Text.Json.Nodes.JsonValue.Create(double, System.Text.Json.Nodes.JsonNodeOptions?), which is kept\n", leftOut);
        Assert.DoesNotContain("Shapes.", leftOut); // the project's own classes fail instead
        // The third ReadLine is past the end, and the host's null must arrive as a script null.
        Assert.Equal("a|b|true", Run("var r = new clr.System.IO.StringReader('a\\nb'); [r.ReadLine(), r.ReadLine(), r.ReadLine() === null].join('|')"));
        Assert.Equal("3.5|7|true|\"t\"", Run("var V = clr.System.Text.Json.Nodes.JsonValue; [V.Create(3.5), V.Create(7), V.Create(true), V.Create('t')].map(v => v.ToJsonString()).join('|')"));
        Assert.Equal("2", Run("clr.System.Text.Json.Nodes.JsonNode.Parse('[1, 2]').get_Item(1).ToJsonString()"));
    }

    /// <summary>
    /// Takes reflection names, in which a nested class is written with a plus sign, unlike the
    /// dotted path scripts use. A name that is not found throws here instead of returning null.
    /// </summary>
    private static Type Type(string name) => Compiled.Value.Assembly.GetType(name, throwOnError: true)!;

    private static Type Wrapper(string name) => Type("ScriptStaticWrap." + name);

    private sealed class NoFiles : ILoader
    {
        public bool FileExists(string fileName) => false;

        /// <summary>
        /// The inner assignment fills the out parameter and also passes the path on as the
        /// exception's message, so a failed load names the file.
        /// </summary>
        public string ReadFile(string filepath, out string debugpath) => throw new FileNotFoundException(debugpath = filepath);
    }
}
