namespace Scripting.Tests;

public sealed class ValueKindTests
{
    [Theory]
    [InlineData("undefined", 1)]
    [InlineData("null", 1)]
    [InlineData("5n", 2)]
    [InlineData("1.5", 4)]
    [InlineData("NaN", 4)]
    [InlineData("'text'", 8)]
    [InlineData("''", 8)]
    [InlineData("false", 16)]
    [InlineData("new clr.Sample.Widget('a')", 32)]
    [InlineData("clr.typeOf(clr.Sample.Widget)", 32)] // a type object is a host object too
    [InlineData("({ value: 1 })", 64)]
    [InlineData("new (class Point {})()", 64)]
    [InlineData("[1, 2]", 128)]
    [InlineData("() => 1", 256)]
    [InlineData("clr.Sample.Widget", 256)] // a host class is a script function
    [InlineData("new Date(0)", 512)]
    [InlineData("new ArrayBuffer(4)", 1024)]
    [InlineData("Symbol('s')", 2048)]
    public void Every_value_has_one_kind_asked_once(string value, int kind)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(kind, env.Eval<int>($"clr.Sample.Probe.Kind({value})"));
    }

    [Fact]
    public void A_missing_argument_reads_as_undefined()
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(1, env.Eval<int>("clr.Sample.Probe.Kind()"));
    }

    [Theory]
    [InlineData("'s'", 9, true)]
    [InlineData("null", 9, true)]
    [InlineData("undefined", 9, true)]
    [InlineData("5", 9, false)] // a number never passes as a string
    [InlineData("null", 4, false)] // and null never passes as a number
    [InlineData("new clr.Sample.Widget('a')", 33, true)] // a Widget is a WidgetBase
    [InlineData("clr.Sample.Widget.Make('x')", 33, true)]
    [InlineData("clr.typeOf(clr.Sample.Widget)", 33, false)] // a handle of another host type
    [InlineData("({})", 33, false)] // a plain object fails every object mask but Any
    [InlineData("({})", 2047, true)]
    [InlineData("() => 1", 289, true)] // any function passes a callback mask
    [InlineData("() => 1", 33, false)]
    [InlineData("new ArrayBuffer(1)", 33, false)]
    [InlineData("Symbol()", 2047, false)]
    public void Arguments_are_tested_against_a_mask_and_a_host_type(string value, int mask, bool passes)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(passes, env.Eval<bool>($"clr.Sample.Probe.Accepts({value}, {mask})"));
    }

    [Theory]
    [InlineData("clr.typeOf(clr.Sample.Widget)", true)]
    [InlineData("clr.typeOf(clr.Sample.Gadget)", true)] // a class no script has touched still has a type
    [InlineData("null", true)]
    [InlineData("clr.Sample.Widget", true)] // the class itself stands for its type
    [InlineData("class Local {}", false)] // a script's own class has no host type
    [InlineData("() => 1", false)]
    [InlineData("new clr.Sample.Widget('a')", false)]
    [InlineData("'Sample.Widget'", false)] // nor does a type name stand for its type
    public void A_type_object_passes_as_a_host_Type(string value, bool passes)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(passes, env.Eval<bool>($"clr.Sample.Probe.AcceptsType({value})"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("'Sample.Widget'")]
    [InlineData("{}")]
    [InlineData("class Local {}")] // a script class has no host type
    public void Only_a_host_class_gives_a_type_object(string argument)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal("TypeError: typeOf expects a host class",
            env.Eval<string>($"try {{ clr.typeOf({argument}); 'no error' }} catch (e) {{ e.name + ': ' + e.message }}"));
    }

    [Theory]
    [InlineData("{}", 9, true, true)] // an out parameter takes any holder
    [InlineData("{ value: 5 }", 9, true, true)]
    [InlineData("{ value: 's' }", 9, false, true)] // a ref parameter tests what the holder holds
    [InlineData("{ value: 5 }", 9, false, false)]
    [InlineData("{ value: clr.Sample.Widget.Make('r') }", 33, false, true)]
    [InlineData("{ value: {} }", 33, false, false)]
    public void By_reference_arguments_are_tested_through_their_holder(string holder, int mask, bool isOut, bool passes)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(passes, env.Eval<bool>($"clr.Sample.Probe.AcceptsRef({holder}, {mask}, {(isOut ? "true" : "false")})"));
    }

    [Theory]
    [InlineData("", "")] // no rest arguments: the undefined first position passes
    [InlineData("'a'", "a")]
    [InlineData("'a', null, 'c'", "a|null|c")]
    [InlineData("'a', 5", "rejected")]
    public void Parameter_arrays_test_and_collect_every_rest_argument(string arguments, string expected)
    {
        using ScriptEnvironment env = Scripts.Create();
        Assert.Equal(expected, env.Eval<string>($"clr.Sample.Probe.Strings({arguments})"));
    }
}
